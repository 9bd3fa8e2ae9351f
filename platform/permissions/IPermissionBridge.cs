namespace Platform;

/// <summary>The platform calls that the notification-permission kit makes (the device's Java bridge on phones).</summary>
public interface IPermissionBridge
{
    /// <summary>The maker plugin's "GetAndroidSystemVersion" of com.orvo.androidplugin.AndroidPlugins.</summary>
    int GetAndroidSystemVersion();

    bool HasUserAuthorizedPermission(string permission);

    void RequestUserPermission(string permission);

    /// <summary>
    /// Asks for a runtime permission; the answer comes later, on the main thread, through one of the callbacks
    /// (granted, denied, or denied with the request never to ask again). A bridge that cannot answer just asks.
    /// </summary>
    void RequestUserPermission(string permission, PermissionCallbacks callbacks) => RequestUserPermission(permission);
}
