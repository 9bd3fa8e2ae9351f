/*
 * Supplies hand-written doubles for code that works with ads through AdsDelegate,
 * AdsManagerDelegate and AdsLifecycleObserver. A ScriptedManager hands out ScriptedAd objects, a
 * test sets their answers through public delegates and subjects, and Raise sends an ad event
 * through the base class as a network would. A RecordingObserver attached to an ad notes what
 * reaches it and on which thread. Done reads a task's result without waiting for it.
 */
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using R3;

namespace Orvo.Tests.Ads;

/// <summary>An ad object whose answers a test sets; it records what it was asked.</summary>
internal sealed class ScriptedAd(string label) : AdsDelegate
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// A behaviour subject holds its latest value, so Loaded and ObservableLoaded agree. Load does
    /// not touch it: a test that wants a loaded ad must push true itself.
    /// </summary>
    public readonly BehaviorSubject<bool> LoadedSubject = new(false);
    public Func<Task<AdCause>> OnLoad = () => Task.FromResult(AdCause.Success);
    public Func<string, bool, Task<AdCause>> OnShow = (_, _) => Task.FromResult(AdCause.Success);
    /// <summary>
    /// Independent of LoadedSubject and of Raise, so a test that changes one must change the other
    /// where the state matters.
    /// </summary>
    public Func<Task<AdState>> OnGetState = () => Task.FromResult(AdState.Created);
    public int Disposed;

    public string Label => label;

    public override Observable<bool> ObservableLoaded => LoadedSubject;

    public override bool Loaded => LoadedSubject.Value;

    /// <summary>
    /// Any label but "banner" counts as full-screen, so the label chosen by the test decides this.
    /// </summary>
    public override bool IsFullscreenAds => label != "banner";

    public override Task<AdCause> Load()
    {
        // Recorded before the answer is asked for, so a load that throws or never completes still
        // counts.
        Calls.Add("load");
        return OnLoad();
    }

    public override Task<AdCause> Show(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        // Scene and check flag go into the text, for example "show home True"; the parameters are
        // not recorded.
        Calls.Add($"show {scene} {ignoreCheck}");
        return OnShow(scene, ignoreCheck);
    }

    public override Task<bool> Hide()
    {
        Calls.Add("hide");
        return Task.FromResult(true);
    }

    public override void Preload() => Calls.Add("preload");

    public override Task<AdState> GetState() => OnGetState();

    public override Task<AdState> RefreshState() => OnGetState();

    public override Task<bool> Dispose()
    {
        // Counted before the base class runs, so a second dispose shows up as 2.
        Disposed++;
        Calls.Add("dispose");
        return base.Dispose();
    }

    /// <summary>
    /// Wraps the arguments in a bundle that names this ad as its source and calls the matching base
    /// handler. An event without a case here does nothing, and neither LoadedSubject nor the
    /// scripted state changes.
    /// </summary>
    public void Raise(AdEvent e, IDictionary<object, object?>? args = null)
    {
        var b = new AdsBundle(this, args);
        switch (e)
        {
            case AdEvent.AdLoaded: OnAdLoaded(b); break;
            case AdEvent.AdLoadFailed: OnAdLoadFailed(b); break;
            case AdEvent.AdDisplayed: OnAdDisplayed(b); break;
            case AdEvent.AdDisplayFailed: OnAdDisplayFailed(b); break;
            case AdEvent.AdClick: OnAdClicked(b); break;
            case AdEvent.AdHidden: OnAdHidden(b); break;
            case AdEvent.AdRewarded: OnAdRewarded(b); break;
            case AdEvent.AdAmazonRequestCompleted: OnAmazonRequestCompleted(b); break;
        }
    }
}

/// <summary>An ads manager whose state and answers a test sets; banners are made anew on each request.</summary>
internal sealed class ScriptedManager : AdsManagerDelegate
{
    /// <summary>
    /// Starts as true, so a test of the time before initialisation must push false first.
    /// </summary>
    public readonly BehaviorSubject<bool> Initialized = new(true);
    public readonly BehaviorSubject<bool> NoAds = new(false);
    public readonly List<TimeSpan?> WaitTimeouts = new();
    public readonly List<ScriptedAd> Banners = new();
    public readonly Dictionary<string, object?> Config = new();
    public Func<Task<bool>> OnWait = () => Task.FromResult(true);
    public ScriptedAd Interstitial = new("interstitial");
    public ScriptedAd Rewarded = new("rewarded");
    /// <summary>
    /// Given by the banner and interstitial checks when the caller's validator answers false.
    /// </summary>
    public AdCause RefusedCause = AdCause.TooFrequent;
    public AdCause RewardsCause = AdCause.Success;

    public override Observable<bool> ObservableInitialized => Initialized;
    public override bool IsInitialized => Initialized.Value;
    public override Observable<bool> ObservableNoAds => NoAds;
    public override bool IsPurchasedNoAd => NoAds.Value;

    public override Task<bool> WaitAdsAvailable(TimeSpan? timeout)
    {
        // A null timeout is recorded too, so a test can tell "no limit passed" from "never asked".
        WaitTimeouts.Add(timeout);
        return OnWait();
    }

    /// <summary>
    /// The id is ignored and the same object comes back until a test replaces the field.
    /// </summary>
    public override Task<AdsDelegate> GetInterstitialAds(AdId? adId) => Task.FromResult<AdsDelegate>(Interstitial);

    public override Task<AdsDelegate> GetRewardsAds() => Task.FromResult<AdsDelegate>(Rewarded);

    public override Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer)
    {
        var banner = new ScriptedAd("banner");
        // Attached before the banner is handed out, so the observer misses no event raised on it.
        banner.AddObserver(observer);
        Banners.Add(banner);
        return Task.FromResult<AdsDelegate>(banner);
    }

    public override Task<AdCause> ValidateBanner(string scene, AdsValidator? validator) => Validate(validator);

    public override async Task<AdCause> ValidateInterstitial(string scene, AdsValidator? validator) => await Validate(validator);

    /// <summary>
    /// The validator is not run here; the answer is RewardsCause whatever it would say.
    /// </summary>
    public override Task<AdCause> ValidateRewards(string scene, AdsValidator? validator) => Task.FromResult(RewardsCause);

    /// <summary>
    /// A missing key and a stored null both give null.
    /// </summary>
    public override object? GetConfig(string type) => Config.TryGetValue(type, out var v) ? v : null;

    /// <summary>
    /// No validator means success. Otherwise it is awaited, and false turns into RefusedCause.
    /// </summary>
    private async Task<AdCause> Validate(AdsValidator? validator)
        => validator == null || await validator() ? AdCause.Success : RefusedCause;
}

/// <summary>An observer that records the callbacks it hears, with the thread they ran on.</summary>
internal class RecordingObserver(string name = "Default") : AdsLifecycleObserver
{
    public readonly List<string> Heard = new();
    /// <summary>
    /// Grows together with Heard, so the same index in both lists belongs to one callback.
    /// </summary>
    public readonly List<int> Threads = new();

    public override string Name => name;

    private void Note(string what)
    {
        Heard.Add(what);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// The overrides record without calling the base. OnRequestLoad is not overridden, so a load
    /// request leaves no entry.
    /// </summary>
    public override void OnRequestShow(AdsBundle bundle) => Note("requestShow");
    public override void OnRefreshState(AdsBundle bundle) => Note("refresh");
    public override void OnAdLoaded(AdsBundle bundle) => Note("loaded");
    public override void OnAdLoadFailed(AdsBundle bundle) => Note("loadFailed");
    public override void OnAdDisplayed(AdsBundle bundle) => Note("displayed");
    public override void OnAdDisplayFailed(AdsBundle bundle) => Note("displayFailed");
    public override void OnAdClicked(AdsBundle bundle) => Note("clicked");
    public override void OnAdHidden(AdsBundle bundle) => Note("hidden");
    public override void OnAdRewarded(AdsBundle bundle) => Note("rewarded");
}

internal static class Done
{
    /// <summary>The result of a task that must have completed by now.</summary>
    public static T Result<T>(Task<T> task, string what = "the task")
    {
        // Checked first because GetResult would block on an unfinished task; a missing completion
        // thus fails with a message instead of hanging.
        Assert.True(task.IsCompleted, what + " has not completed");
        // GetResult rethrows the task's own exception, not an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }
}
