using Platform;

namespace Tiller;

/// <summary>Asks for the notification permission where the platform needs asking (level 33 and later). Every failure is swallowed.</summary>
public class PermisionKit
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The platform's calls, a stand-in that the host chooses; until then nothing is asked.</summary>
    public static IPermissionBridge? Bridge { get; set; }

    public static void RequestPushNotifications()
    {
        var bridge = Bridge;
        if (bridge == null) return;
        try
        {
            var sdkInt = bridge.GetAndroidSystemVersion();
            LogKit.I(string.Format("sdkInt = {0}", sdkInt));
            if (sdkInt <= 32) return;
            var hasPermission = bridge.HasUserAuthorizedPermission(PostNotifications);
            LogKit.I(string.Format("hasPermission = {0}", hasPermission));
            if (!hasPermission) bridge.RequestUserPermission(PostNotifications);
        }
        catch (Exception)
        {
            // The plugin may be missing or fail; asking is a courtesy, never a reason to stop.
        }
    }
}
