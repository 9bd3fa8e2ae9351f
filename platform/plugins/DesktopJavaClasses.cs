using Engine;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>
/// The classes a desktop Java bridge starts with: the system classes, the device-information plugin, the
/// offline log, the collector and the consent plugin (left out when KESTROLAN_CONSENT_MODE=unbound, as on a
/// build without it). Each reads its KESTROLAN_* settings here, when the bridge is first used.
/// </summary>
public static class DesktopJavaClasses
{
    /// <summary>The collector and consent plugin of the bridge's defaults, once made (tests read them).</summary>
    public static DesktopCollector? Collector { get; private set; }

    public static DesktopConsent? Consent { get; private set; }

    public static IEnumerable<JavaClass> Create()
    {
        var device = DeviceSetting.FromEnvironment();
        var list = new List<JavaClass>(DesktopSystemClasses.Create(device))
        {
            new DesktopDeviceInfo(device).ToJavaClass(),
            new DesktopOfflineLog().ToJavaClass(),
        };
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
