using System.Globalization;
using Config.Game;
using Engine;
using Game.Common;
using Game.Play;
using GameCommon;
using Kestrolan.Generated;
using Orvo.Pellix.Platform.Tools;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Game.Services;

/// <summary>
/// The game's one entry to the Orvo SDK: starts it with the game's app environment, owns the game's ads manager
/// and forwards ad requests to it, and turns game facts into analytics events and user properties for the SDK's
/// analytics hub. Every figure is read from <c>GameData</c> and the level in play (<see cref="LevelInPlay"/>, handed
/// over by the play controller when it starts) at the moment of the call. Created lazily on first use (thread-safe);
/// an engine reset forgets its start-up and the level in play. Main thread only.
/// </summary>
public sealed class GameSDKService
{
    public const float PhoneBannerHeightDp = 50.0f;
    public const float TabletBannerHeightDp = 90.0f;
    public const float AndroidDpBaseDpi = 160.0f;
    public const int LevelStartTypeNewGame = 0, LevelStartTypeReplay = 1, LevelStartTypeContinue = 2;
    public const int LevelEndTypeSuccess = 0, LevelEndTypeFailed = 1, LevelEndTypeExit = 2;
    public const string ScreenGameView = "GameView";
    public const int InterstitialShownIntervalLevelCount = 3;
    public const int MinInterstitialEnableLevel = 3;
    public const int MaxLevelSuccessReportLevelId = 50;
    public const string NoStartLevelPath = "no_start";

    private static readonly Lazy<GameSDKService> _instance = new(() => new GameSDKService(), LazyThreadSafetyMode.ExecutionAndPublication);

    private GameAdsManager? _adsManager;
    private int _currentIvIntervalLevelCount;
    private int _curLevelId;

    static GameSDKService()
    {
        // A reset engine starts the SDK again; the facade forgets the last start-up with it.
        EngineLoop.AfterReset += static () =>
        {
            if (_instance.IsValueCreated) _instance.Value.ForgetStartUp();
            LevelInPlay = null;
        };
    }

    private GameSDKService()
    {
        MainAppSpec = OrvoSpecFactory.Create(Flavors.main) ?? throw new InvalidOperationException("[GameSDKService] the \"main\" app specification is missing");
        AppLinks.PolicyUrl = MainAppSpec.AppDetails.PolicyUrl;
        AppLinks.TermsUrl = MainAppSpec.AppDetails.TermsUrl;
    }

    public static GameSDKService Instance => _instance.Value;

    /// <summary>The level table of the play controller once it has started; none before (figures then read as "no level").</summary>
    public static ILevelInPlay? LevelInPlay { get; set; }

    public AppSpec MainAppSpec { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The ads manager; null until <see cref="InitService"/> has prepared it.</summary>
    internal GameAdsManager? AdsManager => _adsManager;

    /// <summary>Builds the root package handed to the SDK; replaceable so a start-up failure can be provoked.</summary>
    internal Func<OrvoRoot> CreateRoot { get; set; } = static () => new GameRoot();

    /// <summary>
    /// Starts the SDK: its environment, then <paramref name="onCloudReady"/>, the ads manager, the SDK itself, and
    /// then <paramref name="onInitCallback"/>. When a step throws, the task fails with that exception, the later
    /// steps and the callbacks do not run, and the facade stays uninitialised.
    /// </summary>
    public async Task InitService(Action? onInitCallback, Action? onCloudReady = null)
    {
        await BootTimeline.Track("SDK: PrepareEnv", OrvoSdk.PrepareEnv());
        onCloudReady?.Invoke();
        PrepareManger();
        await BootTimeline.Track("SDK: Initialize", OrvoSdk.Initialize(new AppEnv(MainAppSpec, new GameProtocol(), CreateRoot())));
        IsInitialized = true;
        onInitCallback?.Invoke();
    }

    /// <summary>Creates the game's ads manager (a second call replaces the first).</summary>
    public void PrepareManger()
    {
        _adsManager?.Dispose();
        _adsManager = new GameAdsManager();
    }

    private void ForgetStartUp()
    {
        _adsManager?.Dispose();
        _adsManager = null;
        IsInitialized = false;
        _currentIvIntervalLevelCount = 0;
        _curLevelId = 0;
    }

    // ---- ads ----

    public void ShowBanner(string placement) => _adsManager?.ShowBanner(placement);

    public void HideBanner() => _adsManager?.HideBanner();

    public void LoadInterstitialAd() => _adsManager?.LoadInterstitialAd();

    public void LoadRewardAd() => _adsManager?.LoadRewardedAd();

    /// <summary>Opens the ad-mediation debugger (developer panel).</summary>
    public void ShowMaxDebugger() => _adsManager?.ShowMaxDebugger();

    /// <summary>Shows an interstitial with no policy check (developer panel); before the SDK has started it answers (placement, false) at once.</summary>
    public void ShowInterstitial(string placement, Action<string, bool>? onResultFunc, AdsValidator? validator = null)
    {
        if (_adsManager == null)
        {
            onResultFunc?.Invoke(placement, false);
            return;
        }
        _adsManager.ShowInterstitialAd(placement, onResultFunc, validator);
    }

    /// <summary>Shows a rewarded ad; before the SDK has started it answers (placement, false) at once.</summary>
    public void ShowRewardAd(string placement, Action<string, bool>? onResult, Func<TaskCompletionSource<AdCause>, Task<AdCause>>? loadingDialog = null)
    {
        if (_adsManager == null)
        {
            onResult?.Invoke(placement, false);
            return;
        }
        _adsManager.ShowRewardAd(placement, onResult, loadingDialog);
    }

    /// <summary>Shows an interstitial at every fourth call from level 3 on (<see cref="GameInterstitialValidator"/>).</summary>
    public void TryShowLevelInterstitialAd(string placement)
        => _adsManager?.ShowInterstitialAd(placement, static (_, _) => { }, GameInterstitialValidator);

    /// <summary>False below level 3; from there one call in four answers true.</summary>
    public Task<bool> GameInterstitialValidator()
    {
        if (_curLevelId < MinInterstitialEnableLevel) return Task.FromResult(false);
        if (_currentIvIntervalLevelCount < InterstitialShownIntervalLevelCount)
        {
            _currentIvIntervalLevelCount++;
            return Task.FromResult(false);
        }
        _currentIvIntervalLevelCount = 0;
        return Task.FromResult(true);
    }

    public bool BannerIsShown => IsInitialized && _adsManager != null && _adsManager.BannerIsShown;

    public bool IsAdsReady => IsInitialized && _adsManager != null && _adsManager.IsAdsReady;

    public bool IsInterstitialAdReady => IsInitialized && _adsManager != null && _adsManager.IsInterstitialADReady;

    public bool IsRewardAdReady => IsInitialized && _adsManager != null && _adsManager.IsRewardAdReady;

    public float GetBannerHeightDp() => IsTablet() ? TabletBannerHeightDp : PhoneBannerHeightDp;

    public bool IsTablet() => PlatformUtils.IsTablet;

    /// <summary>The display's density scale: the mediation's when above 1, else dpi / 160 and at least 1.</summary>
    public float GetScreenDensity()
    {
        var dpi = Screen.dpi;
        var service = dpi / AndroidDpBaseDpi;
        if (service > 1f) return service;
        if (dpi > 0f) return MathF.Max(dpi / AndroidDpBaseDpi, 1f);
        return service;
    }

    /// <summary>The banner's top edge in pixels from the bottom of the screen: the safe area's bottom plus the banner height.</summary>
    public float GetBannerHeightPx() => Screen.safeArea.Y + GetBannerHeightDp() * GetScreenDensity();

    // ---- analytics ----

    /// <summary>Sends an event to the analytics hub; given capabilities become its options (no parameter convertors).</summary>
    public void LogEvent(string eventName, IDictionary<string, object?> param, AnalyticsCapabilities? capabilities = null)
        => LogEventWithOptions(eventName, param, capabilities == null ? null : new AppEventOptions(capabilities));

    public void LogEventWithOptions(string eventName, IDictionary<string, object?> param, AppEventOptions? options)
        => OrvoAnalytics.Instance.LogEvent(eventName, param, options);

    public void SetUserProperty(string propertyName, string value)
        => OrvoAnalytics.Instance.SetUserProperty(propertyName, value, null).Forget();

    public void SetScreen(string screenName) => OrvoAnalytics.Instance.SetScreen(screenName, null);

    public void LevelStartEvent(int status)
    {
        var path = GetCurrentLevelPathOrDefault();
        var data = DB.GameData;
        var plays = data != null && data.LevelPlayCount.TryGetValue(path, out var p) ? p : 0;
        var revives = data != null && data.LevelReviveCount.TryGetValue(path, out var r) ? r : 0;
        if (plays <= 0) LogConsole.Warning("Wrong playcount in level: " + path);
        LevelStartEvent(GetLevelPassedCount() + 1, path, plays + revives, status);
    }

    public void LevelStartEvent(int levelId, string levelPath, int playCount, int levelStartType, string? scene = null)
    {
        SetScreen(ScreenGameView);
        _curLevelId = levelId;
        var param = new Dictionary<string, object?>
        {
            ["level"] = levelId,
            ["level_name"] = levelPath,
            ["item_category"] = "main",
            ["play_count"] = playCount,
        };
        var type = GetLevelStartType(levelStartType);
        if (type.Length > 0) param["start_type"] = type;
        LogEvent("level_start", param);
    }

    public void LevelEndEvent(int status)
    {
        var state = LevelInPlay?.CurrentLevelState;
        var path = GetCurrentLevelPathOrDefault();
        state?.TryToAddPlayDuration(LevelRuntimeState.ToMilliseconds(state.CurrentAttemptTimeSeconds));
        var count = GetLevelPassedCount() + (status != LevelEndTypeSuccess ? 1 : 0);
        var ms = state == null ? 0L : LevelRuntimeState.ToMilliseconds(state.CurrentLevelTimeSeconds);
        LevelEndEvent(state?.LevelId ?? 0, count, path, ms, ms, 0, status);
    }

    public void LevelEndEvent(int levelId, int passedCount, string levelPath, long duration, long totalDuration, int reviveCount, int levelEndType, string? scene = null)
    {
        var param = new Dictionary<string, object?>
        {
            ["level"] = passedCount,
            ["level_name"] = levelPath,
            ["item_category"] = "main",
            ["duration"] = duration,
            ["level_duration"] = totalDuration,
            ["revive"] = reviveCount,
        };
        var result = GetLevelResult(levelEndType);
        if (result.Length > 0) param["result"] = result;
        LogEvent("level_end", param);
        if (levelEndType == LevelEndTypeSuccess) LevelEndSuccessEvent(GetLevelPassedCount(), levelId);
    }

    public void LevelEndSuccessEvent(int count, int levelId)
    {
        if (count > MaxLevelSuccessReportLevelId) return;
        LogEvent(string.Format(CultureInfo.InvariantCulture, "level_end_success_{0}", count), new Dictionary<string, object?> { ["level"] = levelId });
    }

    public void BulbsGet(int value, int oldCount, int newCount, RewardType type)
        => LogEvent("bulbs_get", BulbsParams(type.ToString(), value, oldCount, newCount));

    public void BulbsCost(int value, int oldCount, int newCount, CostType type)
        => LogEvent("bulbs_cost", BulbsParams(type.ToString(), value, oldCount, newCount));

    public void EarnVirtualCurrentcy(GameProps prop, int value, RewardType type, int newCount)
        => LogEvent("earn_virtual_currency", new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = prop.ToString(),
            ["item_category"] = type == RewardType.Purchase ? "iap_buy" : type.ToString(),
            ["level_name"] = GetCurrentLevelPathOrDefault(),
            ["value"] = value,
            ["balance"] = newCount,
        });

    public void SpendVirtualCurrentcy(GameProps prop, int value, CostType type, int newCount)
        => LogEvent("spend_virtual_currency", new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = prop.ToString(),
            ["item_category"] = type.ToString(),
            ["level_name"] = GetCurrentLevelPathOrDefault(),
            ["value"] = value,
            ["balance"] = newCount,
        });

    public void UpdateBPlay() => SetUserProperty("b_play", GetLevelPassedCount().ToString(CultureInfo.InvariantCulture));

    public void UpdateBLevel() => SetUserProperty("b_level", GetMaxPassedLevel().ToString(CultureInfo.InvariantCulture));

    /// <summary>The game has no coins; these keep their place for the SDK's currency properties.</summary>
    public void UpdateIAPCoin()
    {
    }

    public void UpdateNonIAPCoin()
    {
    }

    public void UpdateCoin()
    {
    }

    /// <summary>The shop or the ad-removal popup is shown; <paramref name="category"/> names the view that opened it.</summary>
    public void IAP_IMP(string category) => LogEvent("iap_imp", new Dictionary<string, object?> { ["item_category"] = category });

    /// <summary>A purchase button is pressed for the store product <paramref name="productName"/>.</summary>
    public void IAP_CLK(string productName) => LogEvent("iap_clk", new Dictionary<string, object?>
    {
        ["item_id"] = productName,
        ["product_id"] = productName,
        ["item_category"] = "store",
    });

    /// <summary>The shop or the ad-removal popup closes.</summary>
    public void IAP_CLOSE(string category) => LogEvent("iap_close", new Dictionary<string, object?> { ["item_category"] = category });

    // ---- figures ----

    public string GetCurrentLevelPathOrDefault()
    {
        var path = LevelInPlay?.CurrentLevelPath;
        if (path != null) return path;
        LogConsole.Warning("CurrentLevelData is null when reporting game analytics. Use 'no_start' as level path.");
        return NoStartLevelPath;
    }

    public int GetLevelPassedCount()
    {
        var sum = 0;
        var map = DB.GameData?.LevelSuccessCount;
        if (map != null) foreach (var v in map.Values) sum += v;
        return sum;
    }

    public int GetMaxPassedLevel()
    {
        var passed = DB.GameData?.PassedLevels;
        if (passed == null || passed.Count == 0) return 0;
        var max = passed[0];
        foreach (var id in passed) if (id > max) max = id;
        return max;
    }

    /// <summary>The current level's path with its saved play time (ms) and revive count (0 when absent).</summary>
    public (string LevelPath, long PlayMilliseconds, int ReviveCount) GetLevelRuntimeContext()
    {
        var path = GetCurrentLevelPathOrDefault();
        var data = DB.GameData;
        var ms = data != null && data.LevelPlayDuration.TryGetValue(path, out var d) ? d : 0L;
        var revives = data != null && data.LevelReviveCount.TryGetValue(path, out var r) ? r : 0;
        return (path, ms, revives);
    }

    public static string GetLevelStartType(int type) => type switch { 0 => "play", 1 => "replay", 2 => "continue", _ => "" };

    public static string GetLevelResult(int type) => type switch { 0 => "success", 1 => "fail", 2 => "exit", _ => "" };

    private Dictionary<string, object?> BulbsParams(string category, int value, int oldCount, int newCount)
    {
        var (path, ms, revives) = GetLevelRuntimeContext();
        return new Dictionary<string, object?>
        {
            ["level_name"] = path,
            ["item_category"] = category,
            ["value"] = value,
            ["balance"] = newCount,
            ["balance_before"] = oldCount,
            ["revive"] = revives,
            ["level_duration"] = ms,
        };
    }
}
