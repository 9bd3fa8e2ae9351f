using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Core;
using Platform.Cloud;
using Platform.Notifications;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene for checking the notification permission in the window (started with --scene NotificationCheck): a
/// canvas with a banner, and the SDK started with the automatic notification request on, so that a device whose
/// permission was never asked (KESTROLAN_PERMISSION_NOTIFICATIONS=not-asked) shows the permission dialog over
/// it. Once the cloud analytics has the "noti_perm" user property, the scene logs it with the number of push
/// channels registered.
/// </summary>
public static class NotificationCheckScene
{
    public const string SceneName = "NotificationCheck";
    public static readonly Color Background = new(0.16f, 0.42f, 0.38f);
    public static readonly Color Banner = new(0.95f, 0.62f, 0.18f);

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private sealed class Spec() : AppSpec("NotificationCheck", "qa", new AppDetails(), new Deployment(autoRequestNotificationPermission: true), null, null, null);

    private sealed class Protocol : IOrvoSdkProtocol
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    /// <summary>Logs the permission's outcome once it reaches the cloud analytics.</summary>
    private sealed class Watch : Behaviour
    {
        private string? _reported;

        protected override void Update()
        {
            if (!DesktopCloud.Current.UserProperties.TryGetValue("noti_perm", out var status) || string.IsNullOrEmpty(status) || status == _reported) return;
            _reported = status;
            LogConsole.Info("[NotificationCheck] noti_perm: " + status + ", channels: " + DesktopNotifications.Instance.Channels.Count);
        }
    }

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = Background;

        var canvasGo = new GameObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        canvasGo.AddComponent<Canvas>();
        var banner = new GameObject("Banner", typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)banner.Transform;
        rt.SetParent(canvasGo.Transform, false);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 120);
        banner.AddComponent<Image>().Color = Banner;

        new GameObject("NotificationWatch").AddComponent<Watch>();
        OrvoSdk.Initialize(new AppEnv(new Spec(), new Protocol(), new OrvoRoot(null, 0))).Forget();
    }
}
