using Engine;
using Orvo.SDK.Framework.Core.Notification.Platform;

namespace Orvo.SDK.Framework.Core.Notification;

/// <summary>The notifications facade: makes the platform's agent on first use and forwards to it. Main thread.</summary>
public static class OrvoNoification
{
    public const string Version = "0.0.1";
    public const string DefaultStatus = "denied";

    private static bool _initOnce;
    private static INotificationAgent? _agent;

    static OrvoNoification()
    {
        EngineLoop.AfterReset += () =>
        {
            _initOnce = false;
            _agent = null;
        };
    }

    /// <summary>The agent, made and initialised on first use (this platform stands in for an Android device).</summary>
    public static INotificationAgent? Agent
    {
        get
        {
            if (_agent != null) return _agent;
            var agent = new NotificationAgentAndroid(0.5f);
            _agent = agent;
            agent.Init();
            return _agent;
        }
    }

    /// <summary>Puts in another agent (tests); null makes the platform's again on next use.</summary>
    internal static void SetAgent(INotificationAgent? agent)
    {
        _agent = agent;
        _initOnce = false;
    }

    public static void Initialize()
    {
        if (_initOnce) return;
        _initOnce = true;
        Agent?.Init();
    }

    public static string GetStatus()
    {
        if (!_initOnce) Initialize();
        if (Agent is not { } agent)
        {
            LogConsole.Error("[SDK][Noti] --- Agent is missing, return default status: " + DefaultStatus);
            return DefaultStatus;
        }
        return agent.GetStatus();
    }

    public static bool IsPermissionGranted() => Agent?.IsAllowed() ?? false;

    public static void RequestPermission(Action<string> callback)
    {
        if (Agent is not { } agent)
        {
            LogConsole.Error("[SDK][Noti] --- Agent is missing, return default status: " + DefaultStatus);
            callback(DefaultStatus);
            return;
        }
        agent.RequestPermission(callback);
    }

    public static void CreatePushChannels() => Agent?.CreatePushChannels();

    public static void ConsumeNotificationRedot() => Agent?.ConsumeNotificationRedot().Forget();

    public static void ClearAllNotifications() => Agent?.ClearAllNotifications().Forget();
}
