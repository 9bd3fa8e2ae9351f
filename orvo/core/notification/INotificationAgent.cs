namespace Orvo.SDK.Framework.Core.Notification;

/// <summary>A platform's notifications: the permission to post, its request, the channels and cancelling what was posted.</summary>
public interface INotificationAgent
{
    void Init();

    string GetStatus();

    bool IsAllowed();

    /// <summary>Asks for the permission where needed; <paramref name="callback"/> gets "granted" or "denied" on the main thread.</summary>
    void RequestPermission(Action<string> callback);

    void CreatePushChannels();

    Task CheckConsumeNotificationRedDot(bool isLauncher);

    Task ConsumeNotificationRedot();

    Task ClearAllNotifications();
}
