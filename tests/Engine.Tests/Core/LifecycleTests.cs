/*
 * Pins the order and timing of behaviour callbacks as objects are added, switched on and off, and
 * destroyed. Probe writes each callback with its object's name into the shared Calls list, and
 * Stepper counts fixed updates. The tests act on objects, advance the loop by a frame or more, and
 * compare the list or the count with what is expected, so a change in callback order fails them
 * even when the same callbacks run.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static because AddComponent creates the probes, which therefore cannot be handed a list
    /// before their Awake runs.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the shared list before every one.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    private sealed class Probe : Behaviour
    {
        public string Tag2 = "";
        protected internal override void Awake() => Calls.Add(Tag2 + "awake:" + Name);
        protected internal override void OnEnable() => Calls.Add(Tag2 + "enable:" + Name);
        protected internal override void Start() => Calls.Add("start:" + Name);
        protected internal override void Update() => Calls.Add("update:" + Name);
        protected internal override void LateUpdate() => Calls.Add("late:" + Name);
        protected internal override void OnDisable() => Calls.Add("disable:" + Name);
        protected internal override void OnDestroy() => Calls.Add("destroy:" + Name);
    }

    [Fact]
    public void AddingToAnActiveObjectRunsAwakeAndEnableAtOnceThenStartOnTheFirstFrame()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "awake:a", "enable:a" }, Calls);
        // Start waits for the first step and runs before Update and LateUpdate in that same step.
        EngineLoop.Step(0.016f);
        Assert.Equal(new[] { "awake:a", "enable:a", "start:a", "update:a", "late:a" }, Calls);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTearsChildrenDownFirst()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        EngineLoop.Step(0.016f);
        // Drops the awake, enable, start and first-frame entries, so the final comparison covers
        // only the frame of the destroy.
        Calls.Clear();

        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        EngineLoop.Step(0.016f);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        // The doomed objects still get a full frame. Every Update runs before any LateUpdate,
        // parent first, while teardown finishes the child, disable then destroy, before it starts
        // on the parent.
        Assert.Equal(new[] { "update:p", "update:c", "late:p", "late:c", "disable:c", "destroy:c", "disable:p", "destroy:p" }, Calls);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReactivatingEnablesIt()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "disable:c" }, Calls);
        // A frame passes while the parent is off and the list must not grow: the probe gets
        // neither Start nor Update.
        EngineLoop.Step(0.016f);
        Assert.Equal(new[] { "disable:c" }, Calls);
        // Coming back calls OnEnable only; Awake is not repeated.
        parent.SetActive(true);
        Assert.Equal(new[] { "disable:c", "enable:c" }, Calls);
    }

    [Fact]
    public void AComponentOnAnInactiveObjectAwakesOnlyWhenActivated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>();
        Assert.Empty(Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "awake:a", "enable:a" }, Calls);
    }

    private sealed class Stepper : Behaviour
    {
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void ADelayedDestroyWaitsForGameTimeAndAComponentCanGoAlone()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        var stepper = go.AddComponent<Stepper>();
        // With no delay the component goes at the end of the next step, while its object and the
        // probe beside it live on.
        EngineObject.Destroy(stepper);
        EngineObject.Destroy(go, 0.55f);
        Step(1);
        Assert.False(stepper.IsAlive());
        Assert.Null(go.GetComponent<Stepper>());
        Assert.True(probe.IsAlive());

        // At scale zero these 60 frames add nothing to the 0.55 second wait.
        Time.timeScale = 0f;
        Step(60);
        Assert.True(go.IsAlive());
        Time.timeScale = 1f;
        // 32 steps have now counted, which is 0.533 seconds at 1/60 each. Two more make 0.567 and
        // pass the limit; 33 would land right on 0.55, so the test does not check there.
        Step(31);
        Assert.True(go.IsAlive());
        Step(2);
        Assert.False(go.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Contains("destroy:a", Calls);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        // One second of frames gives about 50 fixed steps, or one every 0.02 seconds; the range
        // allows for float rounding at either end.
        Step(60, 1f / 60f);
        Assert.InRange(s.Fixed, 49, 51);
        Time.timeScale = 0f;
        Step(60, 1f / 60f);
        Assert.InRange(s.Fixed, 49, 51);
        Time.timeScale = 1f;
        // A fixed step of half a frame means two per frame, so 60 frames add about 120.
        Time.fixedDeltaTime = 1f / 120f;
        var before = s.Fixed;
        Step(60, 1f / 60f);
        Assert.InRange(s.Fixed - before, 119, 121);
    }
}
