using Platform;

namespace Tiller;

/// <summary>Asks for the notification permission where the platform needs asking (level 33 and later). Every failure is swallowed.</summary>
public class PermisionKit
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The platform's calls; the desktop's by default.</summary>
    public static IPermissionBridge Bridge { get; set; } = new DesktopPermissionBridge();

    public static void RequestPushNotifications()
    {
        try
        {
            var sdkInt = Bridge.GetAndroidSystemVersion();
            LogKit.I(string.Format("sdkInt = {0}", sdkInt));
            if (sdkInt <= 32) return;
            var hasPermission = Bridge.HasUserAuthorizedPermission(PostNotifications);
            LogKit.I(string.Format("hasPermission = {0}", hasPermission));
            if (!hasPermission) Bridge.RequestUserPermission(PostNotifications);
        }
        catch (Exception)
        {
            // The plugin may be missing or fail; asking is a courtesy, never a reason to stop.
        }
    }
}
