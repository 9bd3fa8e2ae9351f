/*
 * Defines the property keys shared across the SDK, together with the tag that groups the
 * version-related ones. Each key is built once as a static field and passed to AppProperty, which
 * uses it both for its cache and for storage. The name strings identify stored values, so changing
 * one leaves what was saved under the old name unread.
 */
namespace Orvo.SDK.Framework.Utils.Property;

public static class CommonPropertyTags
{
    /// <summary>
    /// Shared by several keys, so AppProperty.LoadValuesByTag and RemoveAllWithTag can treat them
    /// as one set; removing by this tag also drops the first install time.
    /// </summary>
    public const string VersionAudit = "VersionAudit";
}

/// <summary>The few keys the SDK's utilities share (group "orvo").</summary>
public static class CommonPropertyKeys
{
    public static readonly PropertyKey Version = PropertyKey.DeviceScopeSetting("version", CommonPropertyTags.VersionAudit);
    public static readonly PropertyKey BuildNumber = PropertyKey.DeviceScopeSetting("build_number", CommonPropertyTags.VersionAudit);
    /// <summary>
    /// Filled by GetFirstInstallTime on first use; once removed, the next call records a new time.
    /// </summary>
    public static readonly PropertyKey FirstInstallTime = PropertyKey.DeviceScopeSetting("first_install_time", CommonPropertyTags.VersionAudit);
    public static readonly PropertyKey FirstInstallVersion = PropertyKey.DeviceScopeSetting("first_install_version", CommonPropertyTags.VersionAudit);
    public static readonly PropertyKey PrevInstallVersion = PropertyKey.DeviceScopeGeneral("prev_install_version", CommonPropertyTags.VersionAudit);
    public static readonly PropertyKey LatestInstallVersion = PropertyKey.DeviceScopeGeneral("latest_install_version", CommonPropertyTags.VersionAudit);
    /// <summary>
    /// Separate from PrevInstallVersion: the names differ, so a value written under one key is not
    /// seen through the other.
    /// </summary>
    public static readonly PropertyKey PreviousInstalledVersion = PropertyKey.DeviceScopeGeneral("previous_installed_version", CommonPropertyTags.VersionAudit);
    public static readonly PropertyKey AppInstanceId = PropertyKey.DeviceScopeGeneral("app_instance_id");
    public static readonly PropertyKey SoundEffect = PropertyKey.DeviceScopeGeneral("sound_effect", "Game");
    public static readonly PropertyKey Music = PropertyKey.DeviceScopeGeneral("music", "Game");
    public static readonly PropertyKey Vibration = PropertyKey.DeviceScopeGeneral("vibration", "Game");
    public static readonly PropertyKey Orientation = PropertyKey.DeviceScopeGeneral("orientation");
    public static readonly PropertyKey DeviceId = PropertyKey.DeviceScopeGeneral("device_id");
    public static readonly PropertyKey DebugMode = PropertyKey.DeviceScopeSetting("debug_mode");
    /// <summary>
    /// Made with General rather than a device-scope factory, as is LtDays. Written as an int but
    /// read as a long, which works because the store keeps text.
    /// </summary>
    public static readonly PropertyKey LatestLtDate = PropertyKey.General("latest_lt_date");
    public static readonly PropertyKey LtDays = PropertyKey.General("lt_days");
    public static readonly PropertyKey KeepOnScreenDuration = PropertyKey.DeviceScopeGeneral("keep_on_screen_duration");
    public static readonly PropertyKey DebugCapabilities = PropertyKey.DeviceScopeGeneral("debug_capabilities");
    public static readonly PropertyKey LatestOrvoOfflineDate = PropertyKey.General("latest_orvo_offline_date");
}
