/*
 * Runs a fixed sequence of ad steps as one async method. Register stores the builder under the
 * scene name; Build makes a camera, a canvas and an object with the Runner component, whose Start
 * launches Run. Run awaits each step before the next, so the log lines come in the order of the
 * steps.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene for checking the desktop ad network in the window (started with --scene AdsCheck): over a plain canvas
/// it loads and shows an interstitial, then a rewarded ad once that is closed, then the banner at the bottom centre,
/// and three seconds later the mediation debugger. Each step is logged with "[AdsCheck]".
/// </summary>
public static class AdsCheckScene
{
    public const string SceneName = "AdsCheck";
    public static readonly Color Background = new(0.2f, 0.3f, 0.45f);
    public static readonly AdUnitId Interstitial = new("3f9a1c7e5b2d8a40", "7c8f30155f2ac030");
    public static readonly AdUnitId Rewarded = new("a4d81e6f2c9b7350", "e827d65d9f1d25fd");
    public static readonly AdUnitId Banner = new("5b7e2a9c4f1d8036", "c91cafaccf774376");

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = Background;
        var canvasGo = new GameObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        canvasGo.AddComponent<Canvas>();
        new GameObject("AdsCheck").AddComponent<Runner>();
    }

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Start does not wait for the task; the sequence goes on by itself across later frames.
        /// </summary>
        protected override void Start() => Run().Forget();

        private static async Task Run()
        {
            var network = AdNetwork.Current;
            var interstitial = new MaxInterstitial(Interstitial, null, null);
            interstitial.Init();
            await ShowWhenLoaded(interstitial, "check_interstitial");
            // Waits until the desktop network shows no ad. With any other network the condition
            // holds at once, so the run goes on without waiting for the close.
            await FrameTask.WaitUntil(() => network is not DesktopAdNetwork d || d.Showing == null);
            LogConsole.Info("[AdsCheck] interstitial closed");

            var rewarded = new MaxRewarded(Rewarded, null, null);
            rewarded.Init();
            var rewardedOnce = new Watch();
            // Added before the ad is loaded and shown, so that a reward given while it is open is
            // caught.
            rewarded.AddObserver(rewardedOnce);
            await ShowWhenLoaded(rewarded, "check_rewarded");
            await FrameTask.WaitUntil(() => network is not DesktopAdNetwork d || d.Showing == null);
            LogConsole.Info("[AdsCheck] rewarded closed, rewarded: " + rewardedOnce.Rewarded);

            var banner = new MaxBanner(Banner, null, null, null);
            await banner.Load();
            await FrameTask.WaitUntil(() => banner.GetState().Result == AdState.Loaded);
            await banner.Show("check_banner", true, null);
            LogConsole.Info("[AdsCheck] banner shown");
            // Ignores the time scale, so a paused or slowed game does not hold the debugger step
            // back.
            await FrameTask.Delay(3, ignoreTimeScale: true);
            await MaxOrvoAds.Instance.Invoke("openDebugger", null);
            LogConsole.Info("[AdsCheck] debugger open");
        }

        /// <summary>
        /// The end of Load is not taken as proof of a loaded ad: the state is polled until it is
        /// Loaded, and only then is Show called. The log line is written after Show has completed,
        /// because it contains the result.
        /// </summary>
        private static async Task ShowWhenLoaded(AdsDelegate ad, string scene)
        {
            await ad.Load();
            await FrameTask.WaitUntil(() => ad.GetState().Result == AdState.Loaded);
            LogConsole.Info("[AdsCheck] " + scene + " " + await ad.Show(scene, true, null));
        }
    }

    private sealed class Watch : AdsLifecycleObserver
    {
        /// <summary>
        /// Turns true on the first reward and is not reset, so each ad to be checked needs its own
        /// Watch.
        /// </summary>
        public bool Rewarded;

        public override void OnAdRewarded(AdsBundle bundle) => Rewarded = true;
    }
}
