/*
 * Holds one read-only row of the global constants, filled field by field from JSON while the row
 * is built. TbGlobalConst creates its rows through the reader constructor and keys them by Test;
 * the JsonElement constructor wraps its element in a reader and ends in the same code.
 * ConfigManager.RemoteConfig uses the table's first row as the fallback for values the remote
 * configuration does not supply.
 */
using System.Text.Json;
using Engine.Config;

namespace Config.Global;

/// <summary>The game's global constants: the hint price and offer limits and the interstitial thresholds.</summary>
public sealed class GlobalConst : ConfigRecord
{
    /// <summary>Fixed type id of the constants row (the id its data has always carried).</summary>
    public const int TypeId = -903029478;

    public readonly string Test;
    /// <summary>
    /// Served from the table alone, through RemoteConfig.GetGlobalTipCostCount; the fields below it
    /// can each be overridden by a remote value.
    /// </summary>
    public readonly int TipCostCount;
    public readonly int ShowTipsFailCount;
    public readonly float ShowTipsTimeLimit;
    public readonly int AdInterstitialCD;
    public readonly int AdRewardResetInterstitialCD;
    public readonly int AdInterstitialShowMinLevel;
    public readonly int AdInterstitialShowIntervalCount;
    public readonly int AdInterstitialShowFailedCount;

    public GlobalConst(JsonElement json) : this(ConfigRows.Reader(json, TbGlobalConst.FileName)) { }

    public GlobalConst(ConfigRowReader row)
    {
        Test = row.String("test");
        TipCostCount = row.Int("tipCostCount");
        ShowTipsFailCount = row.Int("showTipsFailCount");
        ShowTipsTimeLimit = row.Float("showTipsTimeLimit");
        // RemoteConfig looks up this same ad_ spelling in the remote text, while ToString prints
        // adInterstitialCD, so its output cannot be matched to the JSON keys by name.
        AdInterstitialCD = row.Int("ad_interstitialCD");
        AdRewardResetInterstitialCD = row.Int("ad_rewardResetInterstitialCD");
        AdInterstitialShowMinLevel = row.Int("ad_interstitialShowMinLevel");
        AdInterstitialShowIntervalCount = row.Int("ad_interstitialShowIntervalCount");
        AdInterstitialShowFailedCount = row.Int("ad_interstitialShowFailedCount");
    }

    public static GlobalConst DeserializeGlobalConst(JsonElement json) => new(json);

    public override int GetTypeId() => TypeId;

    public override string ToString() => new ConfigRows.Text()
        .Add("test", Test).Add("tipCostCount", TipCostCount).Add("showTipsFailCount", ShowTipsFailCount)
        .Add("showTipsTimeLimit", ShowTipsTimeLimit).Add("adInterstitialCD", AdInterstitialCD)
        .Add("adRewardResetInterstitialCD", AdRewardResetInterstitialCD).Add("adInterstitialShowMinLevel", AdInterstitialShowMinLevel)
        .Add("adInterstitialShowIntervalCount", AdInterstitialShowIntervalCount).Add("adInterstitialShowFailedCount", AdInterstitialShowFailedCount)
        .ToString();
}
