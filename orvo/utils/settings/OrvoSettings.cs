using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>The SDK's own switches on top of the basic settings.</summary>
public sealed class OrvoSettings : BasicSettings
{
    // The same stored keys as the core's "api_debug_mode" and "no_ads" (keys are interned by name and group).
    internal static readonly PropertyKey ApiDebugModeKey = PropertyKey.Setting("api_debug_mode");
    internal static readonly PropertyKey IsNoAdsKey = PropertyKey.General("no_ads", "ads");

    public readonly SettingBoolData ApiDebugMode = PersistentSettings.Bool(ApiDebugModeKey, false);
    public readonly SettingBoolData IsNoAds = PersistentSettings.Bool(IsNoAdsKey, false);

    internal OrvoSettings() { }

    public static new OrvoSettings Instance => Shared;
}
