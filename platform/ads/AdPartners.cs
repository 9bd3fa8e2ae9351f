using System.Globalization;
using Engine;
using Platform.Bridge;

namespace Platform.Ads;

public enum AmazonBidMode
{
    Ok,
    Fail,
    Never,
}

/// <summary>The header-bidding service: initialised with an app id, then bids per slot answered asynchronously.</summary>
public interface IAmazonBids
{
    void Initialize(string appId);

    void SetTesting(bool testing);

    void SetLogging(bool logging);

    /// <summary>Requests a bid; the answer is a response or an error (one of them null), on the main thread.</summary>
    void RequestBid(string slotId, string format, int width, int height, Action<string?, string?> answer);
}

/// <summary>
/// The desktop header-bidding service: a bid answers after KESTROLAN_ADNET_AMAZON_MS (default 300) with a response,
/// an error, or never (KESTROLAN_ADNET_AMAZON = ok | fail | never). Every call is recorded.
/// </summary>
public sealed class DesktopAmazonBids : IAmazonBids
{
    private readonly List<string> _calls = new();
    private readonly AmazonBidMode _mode;
    private readonly int _delayMs;

    public DesktopAmazonBids(AmazonBidMode mode = AmazonBidMode.Ok, int delayMs = 300)
    {
        _mode = mode;
        _delayMs = delayMs;
    }

    public static DesktopAmazonBids FromEnvironment()
    {
        var mode = (Environment.GetEnvironmentVariable("KESTROLAN_ADNET_AMAZON") ?? "ok").Trim().ToLowerInvariant() switch
        {
            "fail" => AmazonBidMode.Fail,
            "never" => AmazonBidMode.Never,
            _ => AmazonBidMode.Ok,
        };
        var ms = int.TryParse(Environment.GetEnvironmentVariable("KESTROLAN_ADNET_AMAZON_MS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : 300;
        return new DesktopAmazonBids(mode, ms);
    }

    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public string? AppId { get; private set; }

    public bool Testing { get; private set; }

    public bool Logging { get; private set; }

    private void Record(string call)
    {
        lock (_calls) _calls.Add(call);
    }

    public void Initialize(string appId)
    {
        if (string.IsNullOrEmpty(appId)) throw new ArgumentException("the bid service needs an app id", nameof(appId));
        AppId = appId;
        Record("init");
    }

    public void SetTesting(bool testing)
    {
        Testing = testing;
        Record("testing " + testing);
    }

    public void SetLogging(bool logging)
    {
        Logging = logging;
        Record("logging " + logging);
    }

    public void RequestBid(string slotId, string format, int width, int height, Action<string?, string?> answer)
    {
        Record("bid " + format + " " + slotId + " " + width + "x" + height);
        if (AppId == null) throw new InvalidOperationException("the bid service is not initialised");
        if (_mode == AmazonBidMode.Never) return;
        async Task Run()
        {
            await FrameTask.DelayMs(_delayMs, ignoreTimeScale: true);
            if (_mode == AmazonBidMode.Fail) answer(null, "no bid");
            else answer("bid:" + slotId + ":" + width + "x" + height, null);
        }
        FrameTask.Post(() => Run().Forget());
    }
}

/// <summary>The partner networks next to the mediation network, as the adapter reaches them.</summary>
public static class AdPartners
{
    /// <summary>The Pangle Android configuration class, under a name of ours on the Java bridge.</summary>
    public const string PangleConfigClass = "com.kestrolan.ads.PangleConfig";

    /// <summary>
    /// The mediation network's privacy-settings class, under a name of ours on the Java bridge; its static
    /// "setHasUserConsent"(flag, context) sets the user's consent, and ads shown without it are not personalised.
    /// </summary>
    public const string PrivacySettingsClass = "com.kestrolan.ads.PrivacySettings";

    private static IAmazonBids? _amazon;

    public static IAmazonBids Amazon
    {
        get => _amazon ??= DesktopAmazonBids.FromEnvironment();
        set => _amazon = value;
    }

    /// <summary>The store URL given to the Pubmatic application information; null until set.</summary>
    public static string? PubmaticStoreUrl { get; set; }

    /// <summary>The Pangle calls recorded by the desktop configuration class ("debugLog true", "updateAudienceFlag -1").</summary>
    public static List<string> PangleCalls { get; } = new();

    /// <summary>Registers the desktop Pangle configuration class on the Java bridge.</summary>
    public static void RegisterPangle()
    {
        var cls = new JavaClass(PangleConfigClass)
            .Static("debugLog", args => { lock (PangleCalls) PangleCalls.Add("debugLog " + args[0]); })
            .Static("updateAudienceFlag", args => { lock (PangleCalls) PangleCalls.Add("updateAudienceFlag " + args[0]); });
        JavaBridge.Register(cls);
    }

    /// <summary>Registers the desktop privacy-settings class, whose user-consent setter hands the flag to <paramref name="setConsent"/>.</summary>
    public static void RegisterPrivacySettings(Action<bool> setConsent)
    {
        ArgumentNullException.ThrowIfNull(setConsent);
        var cls = new JavaClass(PrivacySettingsClass).Static("setHasUserConsent", args =>
        {
            if (args.Length != 2 || args[0] is not bool consent)
                throw new JavaException(PrivacySettingsClass + ".setHasUserConsent takes (boolean, Context)");
            if (args[1] is not JavaObject) throw new JavaException(PrivacySettingsClass + ".setHasUserConsent: the context is null");
            setConsent(consent);
        });
        JavaBridge.Register(cls);
    }
}
