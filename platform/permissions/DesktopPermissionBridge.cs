namespace Platform;

/// <summary>The desktop stands in for a current phone whose notification permission is already granted.</summary>
public sealed class DesktopPermissionBridge : IPermissionBridge
{
    public int GetAndroidSystemVersion() => 33;

    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission) { }
}
