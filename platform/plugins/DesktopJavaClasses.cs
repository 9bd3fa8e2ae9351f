using Engine;
using Platform.Bridge;
using Platform.Connectivity;
using Platform.Sqlite;

namespace Platform.Plugins;

/// <summary>
/// The classes a desktop Java bridge starts with: the system classes and the Java standard boxes, maps and
/// lists, the device-information plugin, the offline log, the collector, the SQLite plugin, the connectivity
/// plugin and the consent plugin (left out when KESTROLAN_CONSENT_MODE=unbound, as on a build without it). Each
/// reads its KESTROLAN_* settings here, when the bridge is first used (the SQLite plugin and the connectivity
/// plugin when their first object is made).
/// </summary>
public static class DesktopJavaClasses
{
    /// <summary>The collector and consent plugin of the bridge's defaults, once made (tests read them).</summary>
    public static DesktopCollector? Collector { get; private set; }

    public static DesktopConsent? Consent { get; private set; }

    public static IEnumerable<JavaClass> Create()
    {
        var device = DeviceSetting.FromEnvironment();
        var list = new List<JavaClass>(DesktopSystemClasses.Create(device));
        list.AddRange(JavaLang.Classes());
        list.Add(new DesktopDeviceInfo(device).ToJavaClass());
        list.Add(new DesktopOfflineLog().ToJavaClass());
        list.AddRange(SqliteJavaClasses.Create(static () => DesktopSqlitePlugin.Shared));
        list.Add(ConnectivityJavaClass.Create(static () => new DesktopConnectivity()));
        Collector?.Dispose();
        Collector = new DesktopCollector();
        list.Add(Collector.ToJavaClass());
        var consent = new DesktopConsent();
        Consent = consent.Setting.Mode == ConsentMode.Unbound ? null : consent;
        if (Consent != null) list.Add(Consent.ToJavaClass());
        else LogConsole.Info("[Consent] the consent plugin is not part of this build (" + ConsentSetting.ModeVariable + "=unbound)");
        return list;
    }
}
