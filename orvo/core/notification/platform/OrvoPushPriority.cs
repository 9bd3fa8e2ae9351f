namespace Orvo.SDK.Framework.Core.Notification.Platform;

/// <summary>The priorities of the app's push channels.</summary>
public enum OrvoPushPriority
{
    Critical = 0,
    Urgent = 1,
    High = 2,
    Medium = 3,
}
