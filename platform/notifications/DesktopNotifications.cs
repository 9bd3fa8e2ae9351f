using Engine;

namespace Platform.Notifications;

/// <summary>
/// The desktop's stand-in for the mobile notification package: the user's permission to post (allowed below
/// Android level 33, else while the notification permission is held), the registered channels, the displayed and
/// scheduled notifications and the badge count, all in memory, and cancel-all, which clears them and the badge.
/// Thread-safe.
/// </summary>
public sealed class DesktopNotifications
{
    private static DesktopNotifications? _instance;
    private static readonly object InstanceLock = new();

    private readonly object _lock = new();
    private readonly IPermissionBridge? _bridge;
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<PostedNotification> _displayed = new();
    private readonly List<PostedNotification> _scheduled = new();
    private int _nextId = 1;

    /// <param name="bridge">The device's permissions; null follows <see cref="DevicePermissions.Bridge"/>.</param>
    public DesktopNotifications(IPermissionBridge? bridge = null) => _bridge = bridge;

    public static DesktopNotifications Instance
    {
        get
        {
            lock (InstanceLock) return _instance ??= new DesktopNotifications();
        }
        set
        {
            lock (InstanceLock) _instance = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    private IPermissionBridge Bridge => _bridge ?? DevicePermissions.Bridge;

    public bool IsInitialized { get; private set; }

    public int BadgeCount { get; private set; }

    /// <summary>How many times everything was cancelled.</summary>
    public int CancelAllCount { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
    }

    public NotificationPermission UserPermissionToPost
    {
        get
        {
            var bridge = Bridge;
            if (bridge.GetAndroidSystemVersion() < 33) return NotificationPermission.Allowed;
            if (bridge is DesktopPermissionBridge desktop)
                return desktop.GetState(DesktopPermissionBridge.PostNotifications) switch
                {
                    PermissionState.Granted => NotificationPermission.Allowed,
                    PermissionState.Denied => NotificationPermission.Denied,
                    PermissionState.Never => NotificationPermission.DeniedDontAskAgain,
                    _ => NotificationPermission.NotRequested,
                };
            return bridge.HasUserAuthorizedPermission(DesktopPermissionBridge.PostNotifications) ? NotificationPermission.Allowed : NotificationPermission.Denied;
        }
    }

    public IReadOnlyList<NotificationChannel> Channels
    {
        get { lock (_lock) return _channels.ToArray(); }
    }

    public IReadOnlyList<PostedNotification> Displayed
    {
        get { lock (_lock) return _displayed.ToArray(); }
    }

    public IReadOnlyList<PostedNotification> Scheduled
    {
        get { lock (_lock) return _scheduled.ToArray(); }
    }

    /// <summary>Registers a channel; one of the same id is replaced, keeping its place.</summary>
    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("[DesktopNotifications] a channel needs an id", nameof(channel));
        lock (_lock)
        {
            var i = _channels.FindIndex(c => c.Id == channel.Id);
            if (i >= 0) _channels[i] = channel;
            else _channels.Add(channel);
        }
    }

    /// <summary>Posts a notification on a registered channel (at once, or at <paramref name="fireTime"/>); -1 when it may not be posted.</summary>
    public int SendNotification(string channelId, string title, string text, DateTimeOffset? fireTime = null)
    {
        if (UserPermissionToPost != NotificationPermission.Allowed)
        {
            LogConsole.Warning("[DesktopNotifications] the user does not allow notifications; \"" + title + "\" was dropped");
            return -1;
        }
        lock (_lock)
        {
            if (_channels.All(c => c.Id != channelId))
            {
                LogConsole.Warning("[DesktopNotifications] no channel \"" + channelId + "\"; \"" + title + "\" was dropped");
                return -1;
            }
            var n = new PostedNotification(_nextId++, channelId, title, text, fireTime);
            if (fireTime == null) { _displayed.Add(n); BadgeCount++; }
            else _scheduled.Add(n);
            return n.Id;
        }
    }

    /// <summary>Cancels every displayed and scheduled notification of the app; the badge goes with them.</summary>
    public void CancelAllNotifications()
    {
        lock (_lock)
        {
            _displayed.Clear();
            _scheduled.Clear();
            BadgeCount = 0;
            CancelAllCount++;
        }
    }
}
