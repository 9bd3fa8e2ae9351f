using Engine;
using Platform;
using Tiller;

namespace Kestrolan.Desktop;

/// <summary>The platform stand-ins this host chooses for the device services the engine and the frameworks call.</summary>
internal static class StandIns
{
    public static void Install()
    {
        Haptics.Output = new DesktopHapticsOutput();
        // One device: the SDK and the Tiller kit ask the same permission bridge.
        PermisionKit.Bridge = DevicePermissions.Bridge;
    }
}
