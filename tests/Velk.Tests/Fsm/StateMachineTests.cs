/*
 * Pins down the state machine's rules for registering, entering, ticking and disposing states.
 * Recording states write each step into their owner's Log, so most tests compare that list or the
 * current state's type. The Machine helper creates a machine, injects the given classes and
 * applies the owner type, which may already enter a default state. Constructors run before a state
 * has its owner, so they write through the static Recording.Trace, which must point at the right
 * log before a machine is built.
 */
using Velk.Fsm;

namespace Velk.Tests.Fsm
{
    public class Owner : IVelkMachineOwner
    {
        public readonly List<string> Log = new();
        public StateMachine? Machine;
        /// <summary>
        /// Name of a state that Start enters from within its own OnEnter; null means no nested
        /// entry.
        /// </summary>
        public string? EnterFromEnter;
    }

    public sealed class DerivedOwner : Owner
    {
    }

    /// <summary>Records its steps into the owner's log, with a per-object serial to tell objects apart.</summary>
    public abstract class Recording : StateNode
    {
        protected Recording() => Trace?.Add("new:" + GetType().Name);

        /// <summary>Where constructors record themselves (they run before the owner is set).</summary>
        public static List<string>? Trace;

        /// <summary>
        /// Usable only once the machine has set the owner, so not from a constructor.
        /// </summary>
        public Owner Host => (Owner)_owner!;
        private string N => GetType().Name;

        public override void OnEnter()
        {
            Host.Log.Add("enter:" + N);
            if (Host.EnterFromEnter is { } next && N == "Start")
            {
                // Cleared before the nested call, so the request is used once and a later entry of
                // Start does not switch again.
                Host.EnterFromEnter = null;
                Host.Machine!.Enter(next);
                Host.Log.Add("enter-returned:" + N);
            }
        }

        public override void OnExecute() => Host.Log.Add("execute:" + N);
        public override void OnUpdate() => Host.Log.Add("update:" + N);
        public override void OnExit() => Host.Log.Add("exit:" + N);
    }

    [StateMachineNode(typeof(Owner), "START", true)]
    public sealed class Start : Recording { }

    [StateMachineNode(typeof(Owner), "PLAYING")]
    public sealed class Playing : Recording { }

    /// <summary>
    /// Shares the name PLAYING with the class above but is a default, to test which of two
    /// duplicates is kept.
    /// </summary>
    [StateMachineNode(typeof(Owner), "PLAYING", true)]
    public sealed class PlayingTwin : Recording { }

    [StateMachineNode(typeof(Owner), "PAUSE", true)]
    public sealed class Pause : Recording { }

    [StateMachineNode(typeof(Owner), "BASE")]
    public class Inherited : Recording { }

    /// <summary>
    /// Has no attribute of its own and is registered as BASE through the one on its parent.
    /// </summary>
    public sealed class InheritsAnnotation : Inherited { }

    [StateMachineNode(typeof(DerivedOwner), "DERIVED", true)]
    public sealed class ForDerived : Recording { }

    namespace Left
    {
        [StateMachineNode(typeof(Owner), "LEFT")]
        public sealed class Same : Recording { }
    }

    namespace Right
    {
        [StateMachineNode(typeof(Owner), "RIGHT")]
        public sealed class Same : Recording { }
    }

    public class StateMachineTests
    {
        private readonly Owner _owner = new();

        /// <summary>
        /// xUnit creates a new instance per test, so the static trace is pointed at this test's
        /// fresh log each time.
        /// </summary>
        public StateMachineTests() => Recording.Trace = _owner.Log;

        private StateMachine Machine(params Type[] states)
        {
            var m = new StateMachine(_owner);
            // Must be set before Apply, because Apply can enter a default state whose OnEnter
            // already uses Host.Machine.
            _owner.Machine = m;
            m.Inject(states);
            m.Apply(typeof(Owner));
            return m;
        }

        /// <summary>
        /// Entered is the simple class name of the state expected after Apply, or null when none is
        /// entered. Name labels the row in test output.
        /// </summary>
        public sealed record Case(string Name, Type[] States, string? Entered)
        {
            public override string ToString() => Name;
        }

        /// <summary>
        /// A duplicate loses its default flag along with its name: with Playing before PlayingTwin,
        /// only Playing is kept, which is no default, so nothing is entered.
        /// </summary>
        public static TheoryData<Case> Registrations => new()
        {
            new Case("one default", [typeof(Playing), typeof(Start)], "Start"),
            new Case("two defaults: the later wins", [typeof(Start), typeof(Pause)], "Pause"),
            new Case("duplicate name: the earlier keeps it, even against a default", [typeof(Playing), typeof(PlayingTwin)], null),
            new Case("duplicate name: the earlier default is the one registered", [typeof(PlayingTwin), typeof(Playing)], "PlayingTwin"),
            new Case("no default: nothing entered", [typeof(Playing)], null),
            new Case("a state of another owner class is not registered", [typeof(ForDerived)], null),
            new Case("injecting a class twice keeps one", [typeof(Start), typeof(Start)], "Start"),
        };

        [Theory]
        [MemberData(nameof(Registrations))]
        public void Apply_registers_by_owner_and_name_and_enters_the_last_default(Case c)
        {
            var m = Machine(c.States);
            Assert.Equal(c.Entered, m.GetCurrent()?.GetType().Name);
            // With two defaults just one enter step may be logged: Start must not be entered on
            // the way to Pause.
            Assert.Equal(c.Entered == null ? 0 : 1, _owner.Log.Count(l => l.StartsWith("enter:", StringComparison.Ordinal)));
        }

        [Fact]
        public void States_naming_a_base_class_of_the_owner_are_not_registered()
        {
            var owner = new DerivedOwner();
            // The test constructor pointed the trace at _owner's log; this test uses a different
            // owner.
            Recording.Trace = owner.Log;
            var m = new StateMachine(owner);
            m.Inject(typeof(Start), typeof(ForDerived));
            m.Apply(typeof(DerivedOwner));
            // Start names Owner, the base class, so START is unknown to this machine and the call
            // leaves ForDerived current.
            m.Enter("START");
            Assert.IsType<ForDerived>(m.GetCurrent());
            Assert.Same(owner, m.Owner);
        }

        [Fact]
        public void Duplicate_name_resolves_to_the_first_class()
        {
            var m = Machine(typeof(Playing), typeof(PlayingTwin));
            m.Enter("PLAYING");
            Assert.IsType<Playing>(m.GetCurrent());
        }

        [Fact]
        public void Entering_creates_the_new_object_then_exits_the_old_then_enters_the_new()
        {
            var m = Machine(typeof(Start), typeof(Playing));
            var first = (Recording)m.GetCurrent()!;
            Assert.Same(_owner, first.Host);

            m.Enter("PLAYING");
            m.Enter("START");
            // The new object is constructed before the old one exits. Going back to START builds
            // another object, so a state's fields do not survive leaving it.
            Assert.Equal(["new:Start", "enter:Start", "new:Playing", "exit:Start", "enter:Playing", "new:Start", "exit:Playing", "enter:Start"], _owner.Log);
            Assert.NotSame(first, m.GetCurrent());
        }

        [Fact]
        public void Entering_the_running_state_runs_only_its_execute_step()
        {
            var m = Machine(typeof(Start), typeof(Playing));
            var current = m.GetCurrent();
            _owner.Log.Clear();

            m.Enter("START");
            m.Update();
            // An unknown name is ignored: no exception, no logged step and the same current
            // object.
            m.Enter("NOPE");

            Assert.Same(current, m.GetCurrent());
            Assert.Equal(["execute:Start", "update:Start"], _owner.Log);
            Assert.True(m.IsRunning("START"));
            Assert.False(m.IsRunning("PLAYING"));
            Assert.False(m.IsRunning("NOPE"));
        }

        [Fact]
        public void Entering_from_inside_enter_completes_inside_that_call()
        {
            // Set before the machine is built, since Start is entered inside Apply. The log then
            // shows Start exiting and Playing entering before Start's own OnEnter has returned.
            _owner.EnterFromEnter = "PLAYING";
            var m = Machine(typeof(Start), typeof(Playing));
            Assert.Equal(["new:Start", "enter:Start", "new:Playing", "exit:Start", "enter:Playing", "enter-returned:Start"], _owner.Log);
            Assert.IsType<Playing>(m.GetCurrent());
        }

        [Fact]
        public void Running_check_uses_simple_class_names_and_inherited_annotations_count()
        {
            var m = Machine(typeof(Left.Same), typeof(Right.Same), typeof(InheritsAnnotation));
            m.Enter("LEFT");
            // Left.Same is current, yet RIGHT counts as running because only the simple class name
            // "Same" is compared.
            Assert.True(m.IsRunning("RIGHT"));
            m.Enter("RIGHT"); // same simple name: counted as running, so only execute
            Assert.IsType<Left.Same>(m.GetCurrent());

            m.Enter("BASE");
            Assert.IsType<InheritsAnnotation>(m.GetCurrent());
        }

        [Fact]
        public void After_dispose_names_are_gone_but_the_current_state_still_ticks()
        {
            var m = Machine(typeof(Start), typeof(Playing));
            _owner.Log.Clear();
            m.Dispose();
            m.Enter("PLAYING");
            m.Update();
            m.Execute();
            // Start is still the current state, but its name no longer resolves after Dispose, so
            // the check answers false.
            Assert.False(m.IsRunning("START"));
            Assert.Equal(["update:Start", "execute:Start"], _owner.Log);

            // Without Inject and Apply there is no current state; Update and Execute must then do
            // nothing instead of throwing.
            var empty = new StateMachine(_owner);
            empty.Update();
            empty.Execute();
            Assert.Null(empty.GetCurrent());
        }
    }
}
