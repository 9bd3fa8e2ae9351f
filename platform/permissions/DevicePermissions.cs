namespace Platform;

/// <summary>The device's permission bridge that the SDK asks; the host may put its own in (the desktop's by default).</summary>
public static class DevicePermissions
{
    private static IPermissionBridge? _bridge;
    private static readonly object Lock = new();

    public static IPermissionBridge Bridge
    {
        get
        {
            lock (Lock) return _bridge ??= new DesktopPermissionBridge();
        }
        set
        {
            lock (Lock) _bridge = value ?? throw new ArgumentNullException(nameof(value));
        }
    }
}
