/*
 * Checks the state machine on its own, without an application root, using two small states that
 * write their callbacks to a shared log. The tests compare that log with the exact order of enter,
 * leave and destroy calls. They also cover the blackboard values and the rules for adding states.
 */
using Kestrolan.Fixtures;

namespace Tiller.Tests.App;

public class FsmTests : EngineTest
{
    public sealed class Owner { }

    public sealed class Record
    {
        public readonly List<string> Calls = new();
    }

    public abstract class Recording : FsmState<Owner>
    {
        public int Enters;
        public object[]? LastArgs;
        /// <summary>
        /// Static, so both state types write to one log and their relative order is kept. Call
        /// Reset before building a machine: it swaps in a fresh record and returns it, and
        /// callbacks write to whichever record is current.
        /// </summary>
        protected static Record Log = new();
        public static Record Reset() => Log = new Record();
        public override void OnEnter(object[] args) { Enters++; LastArgs = args; Log.Calls.Add("enter " + GetType().Name); }
        public override void OnLeave() => Log.Calls.Add("leave " + GetType().Name);
        public override void OnDestroy() => Log.Calls.Add("destroy " + GetType().Name);
    }

    public sealed class A : Recording { }
    public sealed class B : Recording { }

    [Fact]
    public void Changes_enter_leave_and_reuse_state_objects()
    {
        var log = Recording.Reset();
        var fsm = new Fsm<Owner>(new Owner());
        fsm.ChangeState<A>("x");
        Assert.Null(fsm.GetPrevStateType());                 // first change: no leave, no previous
        Assert.Equal(new[] { "enter A" }, log.Calls);
        var a = fsm.GetState<A>()!;

        fsm.ChangeState<A>("ignored");                       // same state: nothing but the previous type
        Assert.Equal(1, a.Enters);
        Assert.Equal(new object[] { "x" }, a.LastArgs);
        Assert.Equal(typeof(A), fsm.GetPrevStateType());

        fsm.ChangeState<B>();
        // Changing by type finds the A made earlier instead of making another, so its Enters count
        // goes on from 1 to 2.
        fsm.ChangeState(typeof(A), 7);
        Assert.Same(a, fsm.GetState<A>());
        Assert.Equal(2, a.Enters);
        Assert.Equal(new[] { "enter A", "leave A", "enter B", "leave B", "enter A" }, log.Calls);
        Assert.Equal(typeof(A), fsm.GetCurrState());
        Assert.Equal(typeof(B), fsm.GetPrevStateType());

        Assert.Throws<ArgumentException>(() => fsm.ChangeState(typeof(string)));

        log.Calls.Clear();
        // Destroy leaves the current state before destroying the states, here in the order they
        // were first used. The current type becomes null while the previous one stays B, not A.
        fsm.Destroy();
        Assert.Equal(new[] { "leave A", "destroy A", "destroy B" }, log.Calls);
        Assert.Null(fsm.GetCurrState());
        Assert.Equal(typeof(B), fsm.GetPrevStateType());
    }

    [Fact]
    public void Blackboard_answers_defaults_for_missing_keys()
    {
        var fsm = new Fsm<Owner>(new Owner());
        Assert.Equal(0, fsm.GetData<int>("n"));
        Assert.False(fsm.GetData<bool>("b"));
        Assert.Null(fsm.GetData<string>("s"));
        fsm.SetData("n", 5);
        fsm.SetData("n", "five");                            // replaces a value of another type
        Assert.Equal("five", fsm.GetData<string>("n"));
    }

    /// <summary>
    /// A second state of the same type and a null are both ignored without an exception, and adding
    /// a state also sets its CurrFsm to the machine.
    /// </summary>
    [Fact]
    public void AddState_keeps_the_first_of_a_type()
    {
        var fsm = new Fsm<Owner>(new Owner());
        var first = new A();
        fsm.AddState(first);
        fsm.AddState(new A());
        fsm.AddState(null);
        Assert.Same(first, fsm.GetState<A>());
        Assert.Same(fsm, first.CurrFsm);
    }
}
