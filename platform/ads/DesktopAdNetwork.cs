/*
 * Keeps a state record per ad unit and moves it through loading, showing and closing. A load draws
 * its outcome at once, waits through Later, updates the unit under _gate, and then Raise passes
 * the result to the unit's subscribers, with Deliver choosing the thread. ShowFull takes only a
 * loaded unit and opens an overlay, which reports back through the OnOverlay methods; closing it
 * frees the single full-window slot. The banner strip reports refreshes and clicks in a similar
 * way. Subscribe before loading and load before showing, because a callback reaches only those
 * subscribed when it is raised.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// The desktop ad network: answers like the real mediation SDK (after delays, on its own thread unless main-thread
/// delivery is on) and draws its ads in the game window: full-window overlays with a countdown and a close button,
/// and a banner strip at the bottom centre. Steered by <see cref="AdNetworkSetting"/>; every call and switch is
/// recorded in <see cref="Calls"/> for tests. Calls on the main thread.
/// </summary>
public sealed partial class DesktopAdNetwork : IAdNetwork
{
    public const string NetworkName = "DesktopTestNetwork";

    private readonly AdNetworkSetting _setting;
    private readonly Random _random;
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly Dictionary<string, List<AdUnitCallbacks>> _callbacks = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by _gate, as are the fields of each entry. Closing an ad or destroying a banner
    /// leaves the entry in place, so a delayed load answer can go on using the UnitState it
    /// captured.
    /// </summary>
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Action> _work = new();
    /// <summary>
    /// Guards _callbacks, _units and the start of _worker. The lock is re-entrant, so Unit can take
    /// it again under a caller that holds it. Subscribers are called after it is released.
    /// </summary>
    private readonly object _gate = new();
    private Thread? _worker;
    /// <summary>
    /// Counts callbacks queued for or running on the worker thread, which is what Flush waits on.
    /// Main-thread deliveries and answers still waiting in Later are not counted.
    /// </summary>
    private int _inFlight;
    private int _initCount;
    /// <summary>
    /// Shared by loads and banner refreshes, so two ads from this instance do not get the same
    /// creative number, whatever their units.
    /// </summary>
    private int _creativeCounter;
    /// <summary>
    /// Volatile because Deliver may read it on another thread. The choice is made per delivery, so
    /// callbacks already queued stay on the thread chosen for them.
    /// </summary>
    private volatile bool _mainThreadCallbacks = true;
    private AdOverlay? _showing;
    private BannerStrip? _banner;
    private DebuggerOverlay? _debugger;

    public DesktopAdNetwork(AdNetworkSetting setting)
    {
        _setting = setting ?? throw new ArgumentNullException(nameof(setting));
        // With a seed, the same order of loads and shows under the same settings gives the same
        // fills and display failures.
        _random = setting.RandomSeed is { } seed ? new Random(seed) : new Random();
        // The partner's Android configuration class and the privacy settings come with the network, as on a device.
        AdPartners.RegisterPangle();
        AdPartners.RegisterPrivacySettings(SetHasUserConsent);
    }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public AdSdkConfiguration? Configuration { get; private set; }

    /// <summary>
    /// A 320 dpi screen gives 2.
    /// </summary>
    public float ScreenDensity => Screen.dpi / 160f;

    /// <summary>Every call and switch, in order ("load interstitial UNIT", "extra enable_black_screen_fixes=true", ...).</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    public IReadOnlyList<AdSegment> Segments { get; private set; } = Array.Empty<AdSegment>();

    public bool Muted { get; private set; }

    public bool Verbose { get; private set; }

    public bool MainThreadCallbacks => _mainThreadCallbacks;

    /// <summary>The consent flag set through the privacy-settings class on the Java bridge; null until set.</summary>
    public bool? UserConsent { get; private set; }

    /// <summary>The full-window ad on screen, or null.</summary>
    public AdOverlay? Showing => _showing;

    public bool BannerShown => _banner?.Visible == true;

    public bool DebuggerShown => _debugger != null;

    /// <summary>The local extras given per unit.</summary>
    public IReadOnlyDictionary<string, object?> LocalExtras(string adUnit)
    {
        // Copies under the lock, so the caller can enumerate the result while extras are being
        // set. An unknown unit gives an empty dictionary and is not created.
        lock (_gate) return _units.TryGetValue(adUnit, out var u) ? new Dictionary<string, object?>(u.LocalExtras) : new Dictionary<string, object?>();
    }

    private void Record(string call) => _calls.Enqueue(call);

    public void SetSegmentCollection(IReadOnlyList<AdSegment> segments)
    {
        Segments = segments?.ToArray() ?? Array.Empty<AdSegment>();
        // A segment with key 1 and values 2 and 3, then one with key 4 and value 5, is recorded as
        // "segments 1:2,3;4:5".
        Record("segments " + string.Join(";", Segments.Select(s => s.Key + ":" + string.Join(",", s.Values))));
    }

    public void InitializeSdk()
    {
        Record("initialize");
        // Counted before the mode is checked, so a call that gets no answer still uses up a
        // number.
        var n = Interlocked.Increment(ref _initCount);
        if (_setting.Init == AdInitMode.Never) return;
        var keyOk = KeyShape().IsMatch(_setting.SdkKey);
        if (!keyOk) LogConsole.Error("[DesktopAdNetwork] the SDK key (" + AdNetworkSetting.SdkKeyVariable + ") is not 86 letters, digits, '-' or '_'; the initialisation fails");
        // With InitFails at 2, calls 1 and 2 fail and call 3 is the first that can succeed. A
        // malformed key fails at any count.
        var ok = keyOk && _setting.Init == AdInitMode.Ok && n > _setting.InitFails;
        Later(_setting.InitMs, () =>
        {
            var config = new AdSdkConfiguration(ok, _setting.CountryCode);
            // A failed initialisation still raises SdkInitialized with its result, but leaves
            // Configuration as it was.
            if (ok) Configuration = config;
            Deliver(() => SdkInitialized?.Invoke(config));
        });
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex KeyShape();

    public void SetInvokeEventsOnMainThread(bool onMainThread)
    {
        _mainThreadCallbacks = onMainThread;
        Record("main-thread-callbacks " + onMainThread);
    }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        Record("muted " + muted);
    }

    private void SetHasUserConsent(bool consent)
    {
        UserConsent = consent;
        Record("user consent " + consent);
    }

    public void SetVerboseLogging(bool verbose)
    {
        Verbose = verbose;
        Record("verbose " + verbose);
    }

    public void SetExtraParameter(string key, string value) => Record("extra " + key + "=" + value);

    public void ShowDebugger()
    {
        Record("debugger");
        // One debugger at a time: a second call is recorded and does nothing until CloseDebugger
        // clears the field.
        if (_debugger != null) return;
        Font.LoadDefaults();
        _debugger = new DebuggerOverlay(this);
        Overlay.Register(_debugger);
    }

    internal void CloseDebugger()
    {
        if (_debugger == null) return;
        Overlay.Unregister(_debugger);
        _debugger = null;
    }

    internal IEnumerable<(string Unit, string Format, string State, string? Error)> UnitsForDebugger()
    {
        // ToArray runs the query inside the lock; a lazy sequence would read _units after the lock
        // was released.
        lock (_gate) return _units.Select(kv => (kv.Key, kv.Value.Format, kv.Value.State, kv.Value.LastError)).ToArray();
    }

    public void LoadInterstitial(string adUnit) => Load(adUnit, "INTER");

    public void ShowInterstitial(string adUnit, string? placement) => ShowFull(adUnit, "INTER", placement);

    public void LoadRewarded(string adUnit) => Load(adUnit, "REWARDED");

    public void ShowRewarded(string adUnit, string? placement) => ShowFull(adUnit, "REWARDED", placement);

    public void CreateBanner(string adUnit, BannerPosition position)
    {
        Record("banner create " + adUnit + " " + position);
        Unit(adUnit, "BANNER");
        // There is one strip, and the first unit keeps it until DestroyBanner. Creating a banner
        // for a second unit meanwhile only registers that unit, and its show, hide and refresh
        // calls are recorded without effect.
        _banner ??= new BannerStrip(this, adUnit);
    }

    public void LoadBanner(string adUnit) => Load(adUnit, "BANNER");

    public void SetBannerExtraParameter(string adUnit, string key, string value) => Record("banner extra " + adUnit + " " + key + "=" + value);

    public void SetBannerBackgroundColor(string adUnit, Color color) => Record("banner background " + adUnit);

    public void StartBannerAutoRefresh(string adUnit)
    {
        Record("banner refresh start " + adUnit);
        if (_banner?.Unit == adUnit) _banner.AutoRefresh = true;
    }

    public void StopBannerAutoRefresh(string adUnit)
    {
        Record("banner refresh stop " + adUnit);
        if (_banner?.Unit == adUnit) _banner.AutoRefresh = false;
    }

    public void ShowBanner(string adUnit)
    {
        Record("banner show " + adUnit);
        if (_banner?.Unit == adUnit) _banner.SetVisible(true);
    }

    public void HideBanner(string adUnit)
    {
        Record("banner hide " + adUnit);
        if (_banner?.Unit == adUnit) _banner.SetVisible(false);
    }

    public void SetBannerPlacement(string adUnit, string? placement)
    {
        Record("banner placement " + adUnit + " " + placement);
        // Takes effect at the next OnBannerRefreshed, which copies the placement into the new
        // AdInfo; the current ad keeps its own.
        lock (_gate) Unit(adUnit, "BANNER").Placement = placement ?? "";
    }

    public void DestroyBanner(string adUnit)
    {
        Record("banner destroy " + adUnit);
        if (_banner?.Unit != adUnit) return;
        // Hidden before the reference is dropped, since afterwards HideBanner can no longer reach
        // the strip.
        _banner.SetVisible(false);
        _banner = null;
    }

    public void SetLocalExtraParameter(string adUnit, string key, object? value)
    {
        Record("local extra " + adUnit + " " + key);
        // The empty format makes Unit leave the known format alone, so extras may be set before or
        // after the first load.
        lock (_gate) Unit(adUnit, "").LocalExtras[key] = value;
    }

    public IDisposable Subscribe(string adUnit, AdUnitCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        lock (_gate)
        {
            if (!_callbacks.TryGetValue(adUnit, out var list)) _callbacks[adUnit] = list = new List<AdUnitCallbacks>();
            // Subscribing the same object twice adds two entries, and it is then called twice per
            // event.
            list.Add(callbacks);
        }
        return new Unsubscriber(() =>
        {
            lock (_gate)
                if (_callbacks.TryGetValue(adUnit, out var list)) list.Remove(callbacks);
        });
    }

    /// <summary>Waits (at most 10 s) until every callback that is due has been raised on the network's thread.</summary>
    public void Flush()
    {
        // The deadline keeps a callback that blocks from hanging the caller. Reaching it ends the
        // wait silently, so returning does not prove the queue is empty.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref _inFlight) > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    private UnitState Unit(string adUnit, string format)
    {
        lock (_gate)
        {
            if (!_units.TryGetValue(adUnit, out var u)) _units[adUnit] = u = new UnitState();
            // An empty format means the caller does not know it; any other value replaces the
            // stored one.
            if (format.Length > 0) u.Format = format;
            return u;
        }
    }

    private void Load(string adUnit, string format)
    {
        Record("load " + format + " " + adUnit);
        var unit = Unit(adUnit, format);
        // Leaving the loaded state makes ShowFull refuse the unit until the answer arrives, even
        // though an earlier Ad may still be stored.
        lock (_gate) unit.State = "loading";
        var online = !_setting.Offline;
        // Drawn here rather than in the delayed answer, so the random sequence follows the order
        // of calls. With Fill at 0.25, a draw of 0.1 fills and 0.6 does not. A number is drawn
        // even when offline or when Fill is 1.
        var fill = _random.NextDouble() < _setting.Fill || _setting.Fill >= 1;
        Later(_setting.LoadMs, () =>
        {
            if (!online || !fill)
            {
                // Being offline takes precedence over the fill draw, so the error is then
                // NoNetwork whatever was drawn.
                var error = online
                    ? new AdErrorInfo(AdErrorCode.NoFill, "No fill", "default")
                    : new AdErrorInfo(AdErrorCode.NoNetwork, "No network connection", "default");
                lock (_gate)
                {
                    unit.State = "failed";
                    unit.LastError = (int)error.Code + " " + error.Message;
                    unit.Ad = null;
                }
                Raise(adUnit, c => c.LoadFailed?.Invoke(adUnit, error));
                return;
            }
            var n = Interlocked.Increment(ref _creativeCounter);
            var info = new AdInfo(adUnit, NetworkName, "desktop-" + format.ToLowerInvariant(), "creative-" + n, "", format, _setting.Revenue, "default");
            lock (_gate)
            {
                // The state is stored before the callbacks are raised, so a Loaded handler can
                // show the ad straight away.
                unit.State = "loaded";
                unit.LastError = null;
                unit.Ad = info;
            }
            Raise(adUnit, c => c.ReviewCreativeIdGenerated?.Invoke(adUnit, "review-" + n, info));
            Raise(adUnit, c => c.Loaded?.Invoke(adUnit, info));
        });
    }

    private void ShowFull(string adUnit, string format, string? placement)
    {
        Record("show " + format + " " + adUnit + " " + placement);
        AdInfo? ad;
        lock (_gate)
        {
            // Only the loaded state yields an ad; an unknown, loading, failed or already showing
            // unit gives null and ends in DisplayFailed below.
            ad = _units.TryGetValue(adUnit, out var u) && u.State == "loaded" ? u.Ad : null;
            if (u != null && ad != null) u.State = "showing";
        }
        // A number is drawn only when DisplayFail is above 0, so turning that setting on shifts
        // the later draws of a seeded run.
        var fails = _setting.DisplayFail > 0 && _random.NextDouble() < _setting.DisplayFail;
        // A second full-window ad is refused while one is open, even if its own unit was loaded.
        if (ad == null || fails || _showing != null)
        {
            var info = ad ?? new AdInfo(adUnit, NetworkName, "", "", placement ?? "", format, 0, "default");
            var error = new AdErrorInfo(AdErrorCode.DisplayFailed, ad == null ? "the ad is not ready" : "the display is set to fail", "default");
            lock (_gate)
                if (_units.TryGetValue(adUnit, out var u))
                {
                    // The failed state means that the unit needs another successful load before it
                    // can be shown, even if its ad was ready.
                    u.State = "failed";
                    u.LastError = (int)error.Code + " " + error.Message;
                }
            Raise(adUnit, c => c.DisplayFailed?.Invoke(adUnit, error, info));
            return;
        }
        // Works on a copy, so the stored ad keeps its empty placement while the overlay and its
        // callbacks carry the one given to this show.
        var shown = ad with { Placement = placement ?? "" };
        Font.LoadDefaults();
        var rewarded = format == "REWARDED";
        // The last argument is true only when consent was explicitly refused; consent not yet set
        // (null) gives false. Skipping is limited to rewarded ads.
        _showing = new AdOverlay(this, shown, rewarded, rewarded ? _setting.RewardedCountdownSeconds : _setting.InterstitialCountdownSeconds,
            _setting.Skippable && rewarded, _setting.AutoCloseSeconds, UserConsent == false);
        Overlay.Register(_showing);
        Raise(adUnit, c => c.Displayed?.Invoke(adUnit, shown));
        Raise(adUnit, c => c.RevenuePaid?.Invoke(adUnit, shown));
    }

    internal void OnOverlayClicked(AdInfo ad) => Raise(ad.AdUnitIdentifier, c => c.Clicked?.Invoke(ad.AdUnitIdentifier, ad));

    internal void OnOverlayRewarded(AdInfo ad) => Raise(ad.AdUnitIdentifier, c => c.ReceivedReward?.Invoke(ad.AdUnitIdentifier, new AdReward("coins", 1), ad));

    internal void OnOverlayClosed(AdOverlay overlay)
    {
        Overlay.Unregister(overlay);
        // Cleared before Hidden is raised, so a handler that shows another loaded ad from there is
        // not refused because of this overlay.
        if (_showing == overlay) _showing = null;
        var ad = overlay.Ad;
        lock (_gate)
            if (_units.TryGetValue(ad.AdUnitIdentifier, out var u))
            {
                // A shown ad is used up: the unit returns to its starting state and must be loaded
                // again.
                u.State = "created";
                u.Ad = null;
            }
        Raise(ad.AdUnitIdentifier, c => c.Hidden?.Invoke(ad.AdUnitIdentifier, ad));
    }

    internal void OnBannerRefreshed(string adUnit)
    {
        AdInfo info;
        lock (_gate)
        {
            var u = Unit(adUnit, "BANNER");
            var n = Interlocked.Increment(ref _creativeCounter);
            info = new AdInfo(adUnit, NetworkName, "desktop-banner", "creative-" + n, u.Placement, "BANNER", _setting.Revenue, "default");
            // Replaces the ad of the last load or refresh, so a later click reports the creative
            // now on the strip. State and LastError are not touched.
            u.Ad = info;
        }
        Raise(adUnit, c => c.RevenuePaid?.Invoke(adUnit, info));
    }

    internal void OnBannerClicked(string adUnit)
    {
        AdInfo? ad;
        lock (_gate) ad = _units.TryGetValue(adUnit, out var u) ? u.Ad : null;
        // Clicks are ignored while the unit has no ad, as before its first successful load or
        // refresh.
        if (ad == null) return;
        Raise(adUnit, c => c.Expanded?.Invoke(adUnit, ad));
        Raise(adUnit, c => c.Clicked?.Invoke(adUnit, ad));
        Raise(adUnit, c => c.Collapsed?.Invoke(adUnit, ad));
    }

    internal float BannerRefreshSeconds => _setting.BannerRefreshSeconds;

    internal AdInfo? BannerAd(string adUnit)
    {
        lock (_gate) return _units.TryGetValue(adUnit, out var u) ? u.Ad : null;
    }

    /// <summary>
    /// Copies the subscriber list under the lock and delivers outside it, so a handler may
    /// subscribe, dispose or load without changing the list being walked. A subscriber removed
    /// after the copy can still receive this event.
    /// </summary>
    private void Raise(string adUnit, Action<AdUnitCallbacks> call)
    {
        AdUnitCallbacks[] targets;
        lock (_gate) targets = _callbacks.TryGetValue(adUnit, out var list) ? list.ToArray() : Array.Empty<AdUnitCallbacks>();
        foreach (var t in targets) Deliver(() => call(t));
    }

    /// <summary>Raises a callback where the app asked for it: here on the main thread, or on the network's thread.</summary>
    private void Deliver(Action action)
    {
        // Catches per callback, so one failing handler neither stops the remaining subscribers nor
        // ends the worker thread.
        void Guarded()
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, "[DesktopAdNetwork] a callback failed");
            }
        }
        if (_mainThreadCallbacks)
        {
            // On the main thread the handler runs before Deliver returns, so callers must finish
            // their state changes before raising.
            if (FrameTask.IsMainThread) Guarded();
            else FrameTask.Post(Guarded);
            return;
        }
        // Raised before the work is queued, so Flush cannot read zero while this callback is
        // waiting. The finally block lowers it once the callback is done.
        Interlocked.Increment(ref _inFlight);
        EnsureWorker();
        _work.Add(() =>
        {
            try
            {
                Guarded();
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    private void EnsureWorker()
    {
        // The lock makes the check and the start one step, so two deliveries at once cannot start
        // two threads; a single consumer keeps callbacks in queue order.
        lock (_gate)
        {
            if (_worker != null) return;
            _worker = new Thread(() =>
            {
                // Blocks while the queue is empty. As a background thread it does not keep the
                // process alive.
                foreach (var a in _work.GetConsumingEnumerable()) a();
            }) { IsBackground = true, Name = "DesktopAdNetwork" };
            _worker.Start();
        }
    }

    /// <summary>Runs the action on the main thread after the delay in unscaled time.</summary>
    private static void Later(int ms, Action action)
    {
        async Task Run()
        {
            // Even a delay of 0 waits for a frame, so a caller has time to finish its own setup
            // before the answer.
            if (ms > 0) await FrameTask.DelayMs(ms, ignoreTimeScale: true);
            else await FrameTask.NextFrame();
            action();
        }
        // Nobody awaits this task, so an exception in the answer would go unnoticed without the
        // continuation. The inner exception is logged because a task wraps its failure in an
        // AggregateException.
        FrameTask.Post(() => Run().ContinueWith(t => LogConsole.Exception(t.Exception!.InnerException!, "[DesktopAdNetwork] an answer failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default));
    }

    private sealed class UnitState
    {
        public string Format = "";
        /// <summary>
        /// One of "created", "loading", "loaded", "showing" or "failed". ShowFull compares this
        /// text, so a renamed state must be changed there too.
        /// </summary>
        public string State = "created";
        public string? LastError;
        public AdInfo? Ad;
        public string Placement = "";
        public readonly Dictionary<string, object?> LocalExtras = new(StringComparer.Ordinal);
    }

    private sealed class Unsubscriber(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        /// <summary>
        /// The exchange lets only the first Dispose run the undo. If the same callbacks object was
        /// subscribed twice, a repeated undo would remove the other subscription as well.
        /// </summary>
        public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
    }
}
