/*
 * Checks how ad callbacks reach observers through an owning ad, a delegate observer and a
 * composite, and how the static manager delegate waits for a manager to exist. ScriptedAd.Raise
 * stands for the ad source, and the Heard list of each recording observer shows what arrived. Work
 * queued for the main thread runs only while a test steps the loop, so assertions before and after
 * a Step separate immediate from deferred delivery. The waiting tests install the engine context
 * first and then advance loop time in quarter-second frames, so 4 frames make one second.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.Tests.Ads;

public sealed class LifecycleTreeTests : OrvoTest
{
    /// <summary>
    /// Throws instead of calling the base method, so a loaded callback leaves no entry in its own
    /// Heard list.
    /// </summary>
    private sealed class ThrowingObserver : RecordingObserver
    {
        public override void OnAdLoaded(AdsBundle bundle) => throw new InvalidOperationException("boom");
    }

    private int Warnings(string fragment) => LogMessages(LogLevel.Warning).Count(m => m.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void An_owner_calls_every_observer_and_warns_once_for_the_one_that_throws()
    {
        var ad = new ScriptedAd("x");
        // The throwing observer is added first, so b can hear the event only if the owner carries
        // on after the exception.
        var a = new ThrowingObserver();
        var b = new RecordingObserver();
        ad.AddObserver(a);
        ad.AddObserver(b);

        ad.Raise(AdEvent.AdLoaded);

        Assert.Equal(new[] { "loaded" }, b.Heard);
        Assert.Equal(1, Warnings("onAdLoaded [ThrowingObserver] ERROR!"));
        // Counting warnings of any wording as well rules out a second report of the same failure
        // under another text.
        Assert.Single(LogMessages(LogLevel.Warning));
    }

    [Fact]
    public void Callbacks_raised_on_a_worker_reach_observers_on_the_main_thread_in_order()
    {
        var ad = new ScriptedAd("x");
        var o = new RecordingObserver();
        ad.AddObserver(o);
        var raised = new[] { AdEvent.AdLoaded, AdEvent.AdDisplayed, AdEvent.AdClick, AdEvent.AdRewarded, AdEvent.AdHidden };
        Step();

        var worker = new Thread(() => { foreach (var e in raised) ad.Raise(e); });
        worker.Start();
        // Joining first means all five events have been raised by now, so an empty Heard list
        // proves deferral and not a slow worker.
        worker.Join();
        Assert.Empty(o.Heard); // nothing touches the observers off the main thread
        Step();

        Assert.Equal(new[] { "loaded", "displayed", "clicked", "rewarded", "hidden" }, o.Heard);
        Assert.All(o.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void A_delegate_observer_moves_its_callbacks_to_the_main_thread_only_when_asked()
    {
        Step();
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<(string, int)>();
        var onMain = new AdsLifecycleObserverDelegate("m", onAdLoadedCallback: _ => threads.Add(("main", Environment.CurrentManagedThreadId)), runOnMainThread: true);
        var inPlace = new AdsLifecycleObserverDelegate("p", onAdLoadedCallback: _ => { lock (threads) threads.Add(("here", Environment.CurrentManagedThreadId)); });
        var bundle = new AdsBundle(null);
        var worker = new Thread(() =>
        {
            onMain.OnAdLoaded(bundle);
            inPlace.OnAdLoaded(bundle);
            onMain.OnRefreshState(bundle); // not heard by a delegate observer
        });
        worker.Start();
        worker.Join();
        // onMain was called first, yet only the in-place entry exists: the other callback waits
        // for the loop, which has not been stepped since the join.
        Assert.Equal("here", Assert.Single(threads).Item1);
        Assert.NotEqual(main, threads[0].Item2);

        StepUntil(() => threads.Count == 2, "the main-thread callback");
        Assert.Equal(("main", main), threads[1]);
    }

    [Fact]
    public void A_composite_holds_each_observer_once_skips_refresh_state_and_lets_failures_through()
    {
        var o = new RecordingObserver();
        // The same observer is offered three times, twice here and once through AddObserver, and
        // must still hear a single "loaded".
        var composite = new CompositeAdsLifecycleObserver(new[] { o, o });
        composite.AddObserver(o);
        var bundle = new AdsBundle(null);

        composite.OnAdLoaded(bundle);
        composite.OnRefreshState(bundle);
        Assert.Equal(new[] { "loaded" }, o.Heard);
        Assert.Equal("Default", composite.Name);

        var after = new RecordingObserver();
        // Unlike the owner, a composite does not catch: the exception leaves OnAdLoaded and the
        // observers behind the thrower are not reached.
        var failing = new CompositeAdsLifecycleObserver(new AdsLifecycleObserver[] { new ThrowingObserver(), after });
        Assert.Throws<InvalidOperationException>(() => failing.OnAdLoaded(bundle));
        Assert.Empty(after.Heard);
    }

    [Fact]
    public void An_owner_names_its_observers_finds_them_by_type_and_forgets_them_when_disposed()
    {
        var ad = new ScriptedAd("x");
        Assert.Equal("AdsLifecycleOwner{[]}", ad.Name);
        var x = new RecordingObserver("X");
        var plain = new AdsLifecycleObserver();
        ad.AddObserver(x);
        ad.AddObserver(plain);
        Assert.Equal("AdsLifecycleOwner{[X, Default]}", ad.Name);
        Assert.Same(x, ad.GetLifecycleObserver<RecordingObserver>());
        // The lookup goes by the requested type: x is a RecordingObserver but not the derived
        // ThrowingObserver, so nothing matches.
        Assert.Null(ad.GetLifecycleObserver<ThrowingObserver>());

        Assert.True(ad.RemoveObserver(plain));
        Assert.False(ad.RemoveObserver(plain));
        // x is still registered here, so its silence after the next Raise comes from Dispose and
        // not from RemoveObserver.
        Assert.True(Done.Result(ad.Dispose()));
        ad.Raise(AdEvent.AdLoaded);
        Assert.Empty(x.Heard);
    }

    [Fact]
    public void Reading_the_manager_before_there_is_one_fails_clearly()
    {
        var e = Assert.Throws<InvalidOperationException>(() => AdsManagerDelegate.DelegateInstance);
        Assert.Equal("AdsManagerDelegate not initialized", e.Message);
        // Constructing a manager is enough to register it; no separate call follows before the
        // instance is read.
        var m = new ScriptedManager();
        Assert.Same(m, AdsManagerDelegate.DelegateInstance);
    }

    [Fact]
    public void Waiting_for_the_service_without_a_manager_gives_up_after_the_lower_clamp()
    {
        UseEngineContext();
        var wait = AdsManagerDelegate.CheckAndWaitAdsServiceAvailable(TimeSpan.FromSeconds(10));
        // 58 * 4 frames of 0.25 s make 58 s, far past the 10 s asked for, and the wait is still
        // open. Another 4 s bring it to 62 s and it has ended with false, so the request was
        // raised to about a minute. The 60 to 62 log lines show one check per second.
        Step(58 * 4, 0.25f);
        Assert.False(wait.IsCompleted);
        Step(4 * 4, 0.25f);

        Assert.False(Done.Result(wait));
        Assert.InRange(Count(LogLevel.Info, "CheckAndWaitAdsServiceAvailable waiting for AdsManagerDelegate to be initialized..."), 60, 62);
    }

    [Fact]
    public void Waiting_for_the_service_hands_a_late_manager_what_is_left_at_least_a_minute()
    {
        UseEngineContext();
        var wait = AdsManagerDelegate.CheckAndWaitAdsServiceAvailable(TimeSpan.FromSeconds(10));
        Step(5 * 4, 0.25f);
        var manager = new ScriptedManager();
        // Two more seconds let the next check find the manager that appeared after 5 s. Less than
        // a minute remains by then, yet the manager is given the full 60 s.
        Step(2 * 4, 0.25f);

        Assert.True(Done.Result(wait));
        Assert.Equal(TimeSpan.FromSeconds(60), Assert.Single(manager.WaitTimeouts));
    }

    [Fact]
    public void A_manager_whose_wait_never_answers_is_held_to_the_time_it_was_given()
    {
        UseEngineContext();
        // This task never completes, so the false result must come from the delegate's own limit.
        // 90 s lies above the lower clamp and is passed on unchanged: open at 89 s, over at 91 s.
        var manager = new ScriptedManager { OnWait = () => new TaskCompletionSource<bool>().Task };
        var wait = AdsManagerDelegate.CheckAndWaitAdsServiceAvailable(TimeSpan.FromSeconds(90));
        Step(89 * 4, 0.25f);
        Assert.False(wait.IsCompleted);
        Step(2 * 4, 0.25f);

        Assert.False(Done.Result(wait));
        Assert.Equal(TimeSpan.FromSeconds(90), Assert.Single(manager.WaitTimeouts));
        Assert.True(Logged(LogLevel.Warning, "CheckAndWaitAdsServiceAvailable timeout after 90 seconds"));
    }
}
