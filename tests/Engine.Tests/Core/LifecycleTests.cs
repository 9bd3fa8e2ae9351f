using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    private static readonly List<string> Calls = new();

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
        Calls.Clear();

        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        EngineLoop.Step(0.016f);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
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
        EngineLoop.Step(0.016f);
        Assert.Equal(new[] { "disable:c" }, Calls);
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
}
