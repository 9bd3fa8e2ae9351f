using Kestrolan.Generated;
using Orvo.SDK.Framework.Analytics.Appsflyer;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Game.Services;

/// <summary>
/// The game's analytics set-up for the SDK: one extra transmitter, the attribution service's, which forwards only
/// the purchase events and the listed level milestones. The SDK's default configuration and routing rules apply.
/// The attribution developer key and app id are build settings; the key is never written to a log. A single
/// instance, created on first use (thread-safe) and made again after an engine reset.
/// </summary>
public sealed class GameAnalytics : IAnalyticsDelegate
{
    public const string DevKeySetting = "KESTROLAN_ORVO_ATTRIBUTION_DEV_KEY";
    public const string AppIdSetting = "KESTROLAN_ORVO_ATTRIBUTION_APP_ID";

    // Placeholders the desktop attribution service accepts; a real build sets its own.
    private const string DefaultDevKey = "KstDesktopAttribution0";
    private const string DefaultAppId = KestrolanAppSpec.AppStoreId;

    /// <summary>The events the attribution service receives, in order, with their parameter rules.</summary>
    public static readonly IReadOnlyList<AppsflyerEventDefinition> ForwardedEvents = new[]
    {
        AppsflyerEventDefinition.Define("iap_purchase", AppsflyerEventRule.Revenue),
        AppsflyerEventDefinition.Define("sub_purchase", AppsflyerEventRule.Revenue),
        AppsflyerEventDefinition.Define("iap_ret_true"),
        AppsflyerEventDefinition.Define("level_end_success_1"),
        AppsflyerEventDefinition.Define("level_end_success_2"),
        AppsflyerEventDefinition.Define("level_end_success_3"),
        AppsflyerEventDefinition.Define("level_end_success_4"),
        AppsflyerEventDefinition.Define("level_end_success_5"),
        AppsflyerEventDefinition.Define("level_end_success_7"),
        AppsflyerEventDefinition.Define("level_end_success_9"),
        AppsflyerEventDefinition.Define("level_end_success_11"),
        AppsflyerEventDefinition.Define("level_end_success_13"),
        AppsflyerEventDefinition.Define("level_end_success_15"),
        AppsflyerEventDefinition.Define("level_end_success_20"),
        AppsflyerEventDefinition.Define("level_end_success_25"),
        AppsflyerEventDefinition.Define("level_end_success_30"),
        AppsflyerEventDefinition.Define("level_end_success_35"),
        AppsflyerEventDefinition.Define("level_end_success_36"),
    };

    private static Lazy<GameAnalytics> _instance = NewLazy();

    private readonly List<IAnalyticsTransmitter> _customTransmitters;

    static GameAnalytics()
    {
        // A reset engine starts the SDK and its hub again; the transmitter starts again with them.
        Engine.EngineLoop.AfterReset += static () => _instance = NewLazy();
    }

    private GameAnalytics()
    {
        Transmitter = OrvoAppsflyer.Prepare(CreateAppsFlyerConfig());
        _customTransmitters = new List<IAnalyticsTransmitter> { Transmitter };
    }

    public static GameAnalytics Instance => _instance.Value;

    private static Lazy<GameAnalytics> NewLazy() => new(() => new GameAnalytics(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The attribution transmitter handed to the hub.</summary>
    public OrvoAppsflyer Transmitter { get; }

    public List<IAnalyticsTransmitter>? CustomTransmitters => _customTransmitters;

    /// <summary>The attribution account from the build settings, with the forwarded events and no debug mode.</summary>
    public static AppsFlyerConfig CreateAppsFlyerConfig()
    {
        var devKey = Setting(DevKeySetting, DefaultDevKey);
        SdkLog.RegisterSecret(devKey);
        return new AppsFlyerConfig(devKey, Setting(AppIdSetting, DefaultAppId), AppsFlyerStrategy.Create(ForwardedEvents), false);
    }

    private static string Setting(string name, string fallback)
        => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v && v.Trim().Length > 0 ? v.Trim() : fallback;
}
