namespace Platform;

/// <summary>The platform calls that the notification-permission kit makes (the device's Java bridge on phones).</summary>
public interface IPermissionBridge
{
    /// <summary>The maker plugin's "GetAndroidSystemVersion" of com.orvo.androidplugin.AndroidPlugins.</summary>
    int GetAndroidSystemVersion();

    bool HasUserAuthorizedPermission(string permission);

    void RequestUserPermission(string permission);
}
