using System.Globalization;
using System.Text;
using Config.Game;
using Engine;
using Game.Common;
using Game.Play;
using GameCommon;
using Orvo.SDK.Framework.Core;

namespace Game.Services;

/// <summary>
/// The game's one entry to the Orvo SDK: starts it with the game's app environment and turns game facts into
/// analytics events and user properties. Every figure is read from <c>GameData</c> and the play controller at the
/// moment of the call. Until the SDK's analytics hub is part of the build, events and user properties are
/// written to the log. Created lazily on first use; main thread only.
/// </summary>
public sealed class GameSDKService
{
    public const int LevelStartTypeNewGame = 0, LevelStartTypeReplay = 1, LevelStartTypeContinue = 2;
    public const int LevelEndTypeSuccess = 0, LevelEndTypeFailed = 1, LevelEndTypeExit = 2;
    public const string ScreenGameView = "GameView";
    public const int MaxLevelSuccessReportLevelId = 50;
    public const string NoStartLevelPath = "no_start";

    private static readonly Lazy<GameSDKService> _instance = new(() => new GameSDKService(), LazyThreadSafetyMode.ExecutionAndPublication);

    private int _curLevelId;

    private GameSDKService()
    {
        var spec = new GameAppSpec();
        MainAppSpec = spec;
        AppLinks.PolicyUrl = spec.PolicyUrl;
        AppLinks.TermsUrl = spec.TermsUrl;
    }

    public static GameSDKService Instance => _instance.Value;

    public AppSpec MainAppSpec { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Builds the root package handed to the SDK; replaceable so a start-up failure can be provoked.</summary>
    internal Func<OrvoRoot> CreateRoot { get; set; } = static () => new GameRoot();

    /// <summary>
    /// Starts the SDK. When start-up ends, runs <paramref name="onCloudReady"/> then <paramref name="onInitCallback"/>;
    /// when a step throws, the task fails with that exception and neither runs.
    /// </summary>
    public async Task InitService(Action? onInitCallback, Action? onCloudReady = null)
    {
        await OrvoSdk.PrepareEnv();
        onCloudReady?.Invoke();
        PrepareManger();
        await OrvoSdk.Initialize(new AppEnv(MainAppSpec, new GameProtocol(), CreateRoot()));
        IsInitialized = true;
        onInitCallback?.Invoke();
    }

    /// <summary>The game's ads manager joins with the ads SDK; nothing to prepare before that.</summary>
    public void PrepareManger()
    {
    }

    // ---- analytics ----

    public void LogEvent(string eventName, Dictionary<string, object> param)
    {
        var line = new StringBuilder("[GameSDKService] LogEvent: ").Append(eventName);
        foreach (var (key, value) in param)
            line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        LogConsole.Info(line.ToString());
    }

    public void SetUserProperty(string propertyName, string value)
        => LogConsole.Info("[GameSDKService] SetUserProperty: " + propertyName + "=" + value);

    public void SetScreen(string screenName) => LogConsole.Info("[GameSDKService] SetScreen: " + screenName);

    public void LevelStartEvent(int status)
    {
        var path = GetCurrentLevelPathOrDefault();
        var data = DB.GameData;
        var plays = data != null && data.LevelPlayCount.TryGetValue(path, out var p) ? p : 0;
        var revives = data != null && data.LevelReviveCount.TryGetValue(path, out var r) ? r : 0;
        if (plays <= 0) LogConsole.Warning("Wrong playcount in level: " + path);
        LevelStartEvent(GetLevelPassedCount() + 1, path, plays + revives, status);
    }

    public void LevelStartEvent(int levelId, string levelPath, int playCount, int levelStartType)
    {
        SetScreen(ScreenGameView);
        _curLevelId = levelId;
        var param = new Dictionary<string, object>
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
        var state = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level?.CurrentLevelState : null;
        var path = GetCurrentLevelPathOrDefault();
        state?.TryToAddPlayDuration(LevelRuntimeState.ToMilliseconds(state.CurrentAttemptTimeSeconds));
        var count = GetLevelPassedCount() + (status != LevelEndTypeSuccess ? 1 : 0);
        var ms = state == null ? 0L : LevelRuntimeState.ToMilliseconds(state.CurrentLevelTimeSeconds);
        LevelEndEvent(state?.LevelId ?? 0, count, path, ms, ms, 0, status);
    }

    public void LevelEndEvent(int levelId, int passedCount, string levelPath, long duration, long totalDuration, int reviveCount, int levelEndType)
    {
        var param = new Dictionary<string, object>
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
        LogEvent(string.Format(CultureInfo.InvariantCulture, "level_end_success_{0}", count), new Dictionary<string, object> { ["level"] = levelId });
    }

    public void BulbsGet(int value, int oldCount, int newCount, RewardType type)
        => LogEvent("bulbs_get", BulbsParams(type.ToString(), value, oldCount, newCount));

    public void BulbsCost(int value, int oldCount, int newCount, CostType type)
        => LogEvent("bulbs_cost", BulbsParams(type.ToString(), value, oldCount, newCount));

    public void EarnVirtualCurrentcy(GameProps prop, int value, RewardType type, int newCount)
        => LogEvent("earn_virtual_currency", new Dictionary<string, object>
        {
            ["virtual_currency_name"] = prop.ToString(),
            ["item_category"] = type == RewardType.Purchase ? "iap_buy" : type.ToString(),
            ["level_name"] = GetCurrentLevelPathOrDefault(),
            ["value"] = value,
            ["balance"] = newCount,
        });

    public void SpendVirtualCurrentcy(GameProps prop, int value, CostType type, int newCount)
        => LogEvent("spend_virtual_currency", new Dictionary<string, object>
        {
            ["virtual_currency_name"] = prop.ToString(),
            ["item_category"] = type.ToString(),
            ["level_name"] = GetCurrentLevelPathOrDefault(),
            ["value"] = value,
            ["balance"] = newCount,
        });

    public void UpdateBPlay() => SetUserProperty("b_play", GetLevelPassedCount().ToString(CultureInfo.InvariantCulture));

    public void UpdateBLevel() => SetUserProperty("b_level", GetMaxPassedLevel().ToString(CultureInfo.InvariantCulture));

    // ---- figures ----

    public string GetCurrentLevelPathOrDefault()
    {
        var path = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level?.CurrentLevelData?.Path : null;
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

    public static string GetLevelStartType(int type) => type switch { 0 => "play", 1 => "replay", 2 => "continue", _ => "" };

    public static string GetLevelResult(int type) => type switch { 0 => "success", 1 => "fail", 2 => "exit", _ => "" };

    private Dictionary<string, object> BulbsParams(string category, int value, int oldCount, int newCount)
    {
        var path = GetCurrentLevelPathOrDefault();
        var data = DB.GameData;
        var revives = data != null && data.LevelReviveCount.TryGetValue(path, out var r) ? r : 0;
        var ms = data != null && data.LevelPlayDuration.TryGetValue(path, out var d) ? d : 0L;
        return new Dictionary<string, object>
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
