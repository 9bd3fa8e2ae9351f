namespace Platform.Ads;

/// <summary>What the ad network says about one ad: the unit, who filled it, what it paid.</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string NetworkName,
    string NetworkPlacement,
    string CreativeIdentifier,
    string Placement,
    string AdFormat,
    double Revenue,
    string WaterfallName);

/// <summary>The network's error codes that the adapters read.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoNetwork = -1009,
    NoFill = 204,
    DisplayFailed = -4205,
}

public sealed record AdErrorInfo(AdErrorCode Code, string Message, string WaterfallName);

public sealed record AdReward(string Label, int Amount);

/// <summary>The answer to the initialisation.</summary>
public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>One audience segment: a key and its values.</summary>
public sealed record AdSegment(int Key, IReadOnlyList<int> Values);

public enum BannerPosition
{
    BottomCenter,
}

/// <summary>The callbacks of one ad unit; the network raises only the ones set.</summary>
public sealed class AdUnitCallbacks
{
    public Action<string, AdInfo>? Loaded;
    public Action<string, AdErrorInfo>? LoadFailed;
    public Action<string, AdInfo>? Displayed;
    public Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    public Action<string, AdInfo>? Clicked;
    public Action<string, AdInfo>? Hidden;
    public Action<string, AdReward, AdInfo>? ReceivedReward;
    public Action<string, AdInfo>? RevenuePaid;
    public Action<string, string, AdInfo>? ReviewCreativeIdGenerated;
    public Action<string, AdInfo>? Expanded;
    public Action<string, AdInfo>? Collapsed;
}

/// <summary>
/// The ad-mediation SDK as the ads adapter drives it: initialisation with its event, global switches, the
/// debugger, per-unit interstitial, rewarded and banner calls and per-unit callbacks. Calls are made on the main
/// thread; callbacks come on the network's own thread unless main-thread delivery is on.
/// </summary>
public interface IAdNetwork
{
    event Action<AdSdkConfiguration>? SdkInitialized;

    AdSdkConfiguration? Configuration { get; }

    float ScreenDensity { get; }

    void SetSegmentCollection(IReadOnlyList<AdSegment> segments);

    void InitializeSdk();

    void SetInvokeEventsOnMainThread(bool onMainThread);

    void SetMuted(bool muted);

    void SetVerboseLogging(bool verbose);

    void SetExtraParameter(string key, string value);

    void ShowDebugger();

    void LoadInterstitial(string adUnit);

    void ShowInterstitial(string adUnit, string? placement);

    void LoadRewarded(string adUnit);

    void ShowRewarded(string adUnit, string? placement);

    void CreateBanner(string adUnit, BannerPosition position);

    void LoadBanner(string adUnit);

    void SetBannerExtraParameter(string adUnit, string key, string value);

    void SetBannerBackgroundColor(string adUnit, Engine.Color color);

    void StartBannerAutoRefresh(string adUnit);

    void StopBannerAutoRefresh(string adUnit);

    void ShowBanner(string adUnit);

    void HideBanner(string adUnit);

    void SetBannerPlacement(string adUnit, string? placement);

    void DestroyBanner(string adUnit);

    void SetLocalExtraParameter(string adUnit, string key, object? value);

    /// <summary>Registers the callbacks of one unit; disposing the answer removes them.</summary>
    IDisposable Subscribe(string adUnit, AdUnitCallbacks callbacks);
}

/// <summary>The ad network the app talks to: the desktop one unless a host or a test sets another.</summary>
public static class AdNetwork
{
    private static IAdNetwork? _current;
    private static readonly object Gate = new();

    public static IAdNetwork Current
    {
        get
        {
            lock (Gate) return _current ??= new DesktopAdNetwork(AdNetworkSetting.FromEnvironment());
        }
        set
        {
            lock (Gate) _current = value;
        }
    }
}
