namespace Platform.Notifications;

/// <summary>A notification channel as the app registers it: id, name and description shown to the user, importance 1..5.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One notification that was posted: shown at once, or scheduled for <see cref="FireTime"/>.</summary>
public sealed record PostedNotification(int Id, string ChannelId, string Title, string Text, DateTimeOffset? FireTime);

/// <summary>The user's permission to post notifications, as the notification package reports it.</summary>
public enum NotificationPermission
{
    NotRequested,
    Allowed,
    Denied,
    DeniedDontAskAgain,
}
