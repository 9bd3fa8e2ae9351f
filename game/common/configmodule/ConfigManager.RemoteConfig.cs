/*
 * Answers the game's tuning questions from two sources: raw remote JSON, which RemoteConfigService
 * stores through SetRaw, and the loaded config tables. An overridable getter goes through
 * TryGetValue and TryGetRaw to JsonUtils, and turns to TryGetGlobalConst only when that yields
 * nothing. The raw texts and the cached row are static state shared by all callers, and an engine
 * reset clears both. Getters may be called before either source is ready; they then return 0 or an
 * empty string.
 */
using Config.Global;
using Engine;

namespace Game.ConfigModule;

public sealed partial class ConfigManager
{
    /// <summary>
    /// The raw JSON of each remote-configuration key and the tuning fields read from it. Each getter reads the
    /// "level_config" member again at every call and falls back, field by field, to the first GlobalConst row
    /// and then to 0. Main thread only.
    /// </summary>
    public static class RemoteConfig
    {
        public const string LevelConfigKey = "level_config";
        public const string EnabledFieldKey = "enabled";
        public const string LevelSortKey = "level_sort";
        public const string ShowTipsTimeLimitFieldKey = "showTipsTimeLimit";
        public const string ShowTipsFailCountFieldKey = "showTipsFailCount";
        public const string AdInterstitialCDFieldKey = "ad_interstitialCD";
        public const string AdRewardResetInterstitialCDFieldKey = "ad_rewardResetInterstitialCD";
        public const string AdInterstitialShowMinLevelFieldKey = "ad_interstitialShowMinLevel";
        public const string AdInterstitialShowIntervalCountFieldKey = "ad_interstitialShowIntervalCount";
        public const string AdInterstitialShowFailedCountFieldKey = "ad_interstitialShowFailedCount";

        public static readonly Dictionary<string, string> RawConfigs = new(StringComparer.Ordinal);
        /// <summary>
        /// First table row, kept after the first successful lookup and dropped on engine reset; a
        /// failed lookup is not remembered, so a later call can still succeed once the tables are
        /// loaded.
        /// </summary>
        private static GlobalConst? globalConst;

        /// <summary>
        /// Runs once, before the first use of a static field or method here, so the reset handler
        /// is subscribed before there is anything to clear.
        /// </summary>
        static RemoteConfig()
        {
            // A reset engine is a fresh run: nothing fetched, nothing cached.
            EngineLoop.AfterReset += () =>
            {
                RawConfigs.Clear();
                globalConst = null;
            };
        }

        public static void SetRaw(string remoteKey, string? json)
        {
            if (string.IsNullOrEmpty(remoteKey)) return;
            // Empty text removes the entry instead of storing it, which sends the getters back to
            // the table values.
            if (string.IsNullOrEmpty(json)) RawConfigs.Remove(remoteKey);
            else RawConfigs[remoteKey] = json;
        }

        public static bool TryGetRaw(string remoteKey, out string json)
        {
            json = "";
            if (string.IsNullOrEmpty(remoteKey) || !RawConfigs.TryGetValue(remoteKey, out var raw)) return false;
            json = raw;
            return true;
        }

        public static bool TryGetValue<T>(string remoteKey, string fieldKey, out T value)
        {
            value = default!;
            if (string.IsNullOrEmpty(fieldKey)) return false;
            // False covers a missing key, a missing member and a value that does not convert, so
            // callers need one fallback path for all three.
            if (!TryGetRaw(remoteKey, out var json) || string.IsNullOrEmpty(json)) return false;
            return JsonUtils.TryGetValue(json, fieldKey, out value);
        }

        public static bool TryGetGlobalConst(out GlobalConst? row)
        {
            if (globalConst != null)
            {
                row = globalConst;
                return true;
            }
            row = null;
            // Two different flags share this name: the singleton's static one is checked before
            // Instance is touched, the manager's own field below tells whether its tables were
            // built.
            if (!Game.Common.MonoSingleton<ConfigManager>.IsInitialized) return false;
            var manager = Instance;
            var rows = manager?.Tables?.TbGlobalConst.DataList;
            // A table that failed to load is empty, not null, so the count has to be checked
            // before taking the first row.
            if (manager == null || !manager.IsInitialized || rows == null || rows.Count == 0) return false;
            globalConst = rows[0];
            row = globalConst;
            return true;
        }

        public static float GetShowTipsTimeLimit()
            => TryGetValue<float>(LevelConfigKey, ShowTipsTimeLimitFieldKey, out var v) ? v
               : TryGetGlobalConst(out var g) ? g!.ShowTipsTimeLimit : 0f;

        public static int GetShowTipsFailCount() => GetInt(ShowTipsFailCountFieldKey, static g => g.ShowTipsFailCount);

        public static int GetAdInterstitialCD() => GetInt(AdInterstitialCDFieldKey, static g => g.AdInterstitialCD);

        public static int GetAdRewardResetInterstitialCD() => GetInt(AdRewardResetInterstitialCDFieldKey, static g => g.AdRewardResetInterstitialCD);

        public static int GetAdInterstitialShowMinLevel() => GetInt(AdInterstitialShowMinLevelFieldKey, static g => g.AdInterstitialShowMinLevel);

        public static int GetAdInterstitialShowIntervalCount() => GetInt(AdInterstitialShowIntervalCountFieldKey, static g => g.AdInterstitialShowIntervalCount);

        public static int GetAdInterstitialShowFailedCount() => GetInt(AdInterstitialShowFailedCountFieldKey, static g => g.AdInterstitialShowFailedCount);

        /// <summary>
        /// Has no remote override; a null Test becomes an empty string.
        /// </summary>
        public static string GetGlobalTest() => TryGetGlobalConst(out var g) ? g!.Test ?? "" : "";

        public static int GetGlobalTipCostCount() => TryGetGlobalConst(out var g) ? g!.TipCostCount : 0;

        /// <summary>
        /// With {"ad_interstitialCD":0} stored, GetAdInterstitialCD returns 0, since a present zero
        /// counts as a value. GetShowTipsFailCount finds no member in that text and takes the
        /// column from the table row, or 0 without a row. A fraction such as 30.5 does not convert
        /// to int and falls back too.
        /// </summary>
        private static int GetInt(string field, Func<GlobalConst, int> column)
            => TryGetValue<int>(LevelConfigKey, field, out var v) ? v
               : TryGetGlobalConst(out var g) ? column(g!) : 0;
    }
}
