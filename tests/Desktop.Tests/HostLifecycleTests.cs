/*
 * Feeds HostLifecycle a series of window states and records what comes out on two channels, a
 * subscription for focus and a behaviour in the scene for pause, then compares both lists.
 */
using Engine;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Lifecycle;
using R3;

namespace Kestrolan.Desktop.Tests;

/// <summary>The window's focus and minimise changes reach the game as focus, pause and resume notices, once each.</summary>
[Collection(InProcessCollection.Name)]
public class HostLifecycleTests : EngineTest
{
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void Only_changes_are_sent_focus_to_the_lifecycle_manager_and_minimise_as_pause()
    {
        var probe = new GameObject("probe").AddComponent<PauseProbe>();
        var resumed = new List<bool>();
        LifecycleManager.Instance.ObservableResumedStatus.Subscribe(resumed.Add);
        Step();
        var host = new HostLifecycle();

        // Focus runs true, false, false, false, true: three notices. Minimised runs false, false,
        // true, true, false: two, because the initial unminimised state sends nothing while the
        // initial focus does.
        host.Apply(focused: true, minimized: false);
        host.Apply(focused: false, minimized: false);
        host.Apply(focused: false, minimized: true);
        host.Apply(focused: false, minimized: true);
        host.Apply(focused: true, minimized: false);

        Assert.Equal(new[] { true, false, true }, resumed);
        Assert.Equal(new[] { true, false }, probe.Heard);
    }
}
