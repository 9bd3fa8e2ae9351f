using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// A full-window test ad: a dark backdrop that takes every press, a creative card naming the format, unit, network
/// and creative, and a countdown ("Close in 3" or "Reward in 5") before the close button. It counts unscaled time,
/// so it runs while the game is paused.
/// </summary>
public sealed class AdOverlay : IOverlayGui
{
    public const string CloseLabel = "Close";

    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.05f, 0.92f);
    private static readonly Color Card = new(0.93f, 0.94f, 0.96f, 1f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color Accent = new(0.1f, 0.45f, 0.85f, 1f);

    private readonly DesktopAdNetwork _network;
    private readonly float _countdown;
    private readonly bool _skippable;
    private readonly float? _autoClose;
    private readonly bool _nonPersonalised;
    private readonly float _start;
    private bool _rewardGiven;
    private bool _closed;

    internal AdOverlay(DesktopAdNetwork network, AdInfo ad, bool rewarded, float countdown, bool skippable, float? autoClose, bool nonPersonalised)
    {
        _network = network;
        Ad = ad;
        Rewarded = rewarded;
        _countdown = countdown;
        _skippable = skippable;
        _autoClose = autoClose;
        _nonPersonalised = nonPersonalised;
        _start = Time.unscaledTime;
    }

    public AdInfo Ad { get; }

    public bool Rewarded { get; }

    /// <summary>The text of the creative card, which is also its button.</summary>
    public string CardText => "Test " + (Rewarded ? "Rewarded" : "Interstitial") + " ad\n\nunit " + Ad.AdUnitIdentifier + "\nnetwork " + Ad.NetworkName
                              + "\ncreative " + Ad.CreativeIdentifier + (_nonPersonalised ? "\n\nnon-personalised" : "");

    /// <summary>Whether the creative carries the "non-personalised" label (shown without the user's consent).</summary>
    public bool NonPersonalised => _nonPersonalised;

    /// <summary>The countdown text, or null once the close button shows.</summary>
    public string? CountdownText
    {
        get
        {
            var left = _countdown - (Time.unscaledTime - _start);
            if (left <= 0) return null;
            return (Rewarded ? "Reward in " : "Close in ") + (int)Math.Ceiling(left);
        }
    }

    public bool CanClose => _skippable || CountdownText == null;

    /// <summary>Closes the ad as the close button does; false while it cannot be closed yet.</summary>
    public bool Close()
    {
        Tick();
        if (_closed || !CanClose) return false;
        _closed = true;
        _network.OnOverlayClosed(this);
        return true;
    }

    /// <summary>Clicks the creative card.</summary>
    public void Click() => _network.OnOverlayClicked(Ad);

    private void Tick()
    {
        if (Rewarded && !_rewardGiven && CountdownText == null)
        {
            _rewardGiven = true;
            _network.OnOverlayRewarded(Ad);
        }
    }

    public void OnOverlayGui()
    {
        if (_closed) return;
        Tick();
        if (_autoClose is { } after && Time.unscaledTime - _start >= Math.Max(after, _skippable ? 0 : _countdown))
        {
            Close();
            return;
        }
        float w = Screen.width, h = Screen.height;
        var scale = Math.Clamp(Math.Min(w / 1280f, h / 720f) * 1.25f, 0.6f, 3f);
        Overlay.Button(new Rect(0, 0, w, h), "", 1, Color.White, Backdrop);
        var cardW = Math.Min(w - 40, 620 * scale);
        var cardH = Math.Min(h - 160 * scale, 340 * scale);
        var x = (w - cardW) / 2;
        var y = (h - cardH) / 2;
        if (Overlay.Button(new Rect(x, y, cardW, cardH), CardText, (int)(22 * scale), Ink, Card)) Click();
        var countdown = CountdownText;
        var top = new Rect(w - 200 * scale - 16, 16, 200 * scale, 48 * scale);
        if (countdown != null) Overlay.Label(top, countdown, (int)(22 * scale), Color.White, TextAlign.MiddleCenter);
        if (CanClose && Overlay.Button(countdown != null ? new Rect(top.X, top.Y + top.Height + 8, top.Width, top.Height) : top, CloseLabel, (int)(22 * scale), Color.White, Accent))
            Close();
    }
}

/// <summary>The test banner: a 320×50 dp strip at the bottom centre (728×90 dp on a tablet), refreshed while auto-refresh is on.</summary>
internal sealed class BannerStrip : IOverlayGui
{
    private static readonly Color Strip = new(0.98f, 0.85f, 0.2f, 1f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);

    private readonly DesktopAdNetwork _network;
    private float _lastRefresh;

    public BannerStrip(DesktopAdNetwork network, string unit)
    {
        _network = network;
        Unit = unit;
    }

    public string Unit { get; }

    public bool Visible { get; private set; }

    public bool AutoRefresh { get; set; }

    public void SetVisible(bool visible)
    {
        if (visible == Visible) return;
        Visible = visible;
        if (visible)
        {
            Font.LoadDefaults();
            _lastRefresh = Time.unscaledTime;
            Overlay.Register(this);
        }
        else Overlay.Unregister(this);
    }

    public static bool IsTablet => Math.Min(Screen.width, Screen.height) / Math.Max(Screen.dpi / 160f, 0.5f) >= 600;

    public void OnOverlayGui()
    {
        if (AutoRefresh && Time.unscaledTime - _lastRefresh >= _network.BannerRefreshSeconds)
        {
            _lastRefresh = Time.unscaledTime;
            _network.OnBannerRefreshed(Unit);
        }
        var density = Math.Max(Screen.dpi / 160f, 0.5f);
        var (dw, dh) = IsTablet ? (728f, 90f) : (320f, 50f);
        float w = Math.Min(dw * density, Screen.width), h = dh * density;
        var rect = new Rect((Screen.width - w) / 2, Screen.height - h, w, h);
        var ad = _network.BannerAd(Unit);
        if (Overlay.Button(rect, "Test banner  " + (ad?.CreativeIdentifier ?? ""), (int)(h * 0.36f), Ink, Strip)) _network.OnBannerClicked(Unit);
    }
}

/// <summary>The mediation debugger: the initialisation state, every unit with its state and last error, and a close button.</summary>
internal sealed class DebuggerOverlay(DesktopAdNetwork network) : IOverlayGui
{
    private static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.96f);

    public void OnOverlayGui()
    {
        float w = Screen.width, h = Screen.height;
        Overlay.Button(new Rect(0, 0, w, h), "", 1, Color.White, Panel);
        var lines = new List<string> { "Mediation debugger", "", "initialised: " + (network.Configuration?.IsSuccessfullyInitialized == true ? "yes (" + network.Configuration.CountryCode + ")" : "no") };
        foreach (var (unit, format, state, error) in network.UnitsForDebugger())
            lines.Add(format + " " + unit + ": " + state + (error != null ? " (" + error + ")" : ""));
        var scale = Math.Clamp(Math.Min(w / 1280f, h / 720f), 0.6f, 3f);
        Overlay.Label(new Rect(40 * scale, 40 * scale, w - 80 * scale, h - 160 * scale), string.Join("\n", lines), (int)(22 * scale), Color.White);
        if (Overlay.Button(new Rect(w - 220 * scale, h - 90 * scale, 180 * scale, 56 * scale), "Close", (int)(22 * scale), Color.White, new Color(0.1f, 0.45f, 0.85f, 1f)))
            network.CloseDebugger();
    }
}
