/*
 * Builds its own small UI, then drives a purchase check from an async task that outlives the build
 * call. Registering ties the scene name to the build step, which creates the camera, canvas and
 * label, keeps the label in a static field and starts the task unawaited. The task goes strictly
 * in order: database, property storage over it, SDK, manifest builders, purchase manager, then the
 * requests. Progress goes to both the label and the log through one helper.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Product;
using Orvo.SDK.Framework.Utils.Property;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene for checking the purchases in the window (started with --scene StoreCheck): it opens the SDK's
/// database and property store, declares the game's four store products, starts the currency and the purchase
/// manager over the desktop store (steered by the KESTROLAN_STORE_* settings) and, once the store is available,
/// buys "hint1" and then "no_ads" through the store's dialog, logging each answer. When "no_ads" is already owned
/// (bought in an earlier run and restored), it says so and asks for nothing.
/// </summary>
public static class StoreCheckScene
{
    public const string SceneName = "StoreCheck";

    /// <summary>
    /// The attribute decides how a purchase is checked later: NoAds is an Asset, so the run can
    /// look it up in the asset store before asking to buy.
    /// </summary>
    internal static readonly ProductId NoAds = new("kstl.a.iap.noads1", "kstl.i.iap.noads1", TransactionAttribute.Asset);
    internal static readonly ProductId Hint1 = new("kstl.a.iap.hint1", "kstl.i.iap.hint1", TransactionAttribute.Consumable);
    internal static readonly ProductId Hint2 = new("kstl.a.iap.hint2", "kstl.i.iap.hint2", TransactionAttribute.Consumable);
    internal static readonly ProductId Hint99 = new("kstl.a.iap.hint99", "kstl.i.iap.hint99", TransactionAttribute.Asset);

    private sealed class Spec(ProductProfile profile) : AppSpec("Kestrolan", "storecheck", new AppDetails(), new Deployment(), null, profile, null);

    /// <summary>
    /// Answers null for each delegate, so the SDK gets no ads, analytics, account, migration or
    /// crash hooks from this scene.
    /// </summary>
    private sealed class Protocol : IOrvoSdkProtocol
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    /// <summary>
    /// Null until the scene is built. The async run reaches the label through this field and may
    /// still report after the label is destroyed.
    /// </summary>
    private static Text? _status;

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = new Color(0.93f, 0.95f, 0.97f);
        // Must come before the label reads Font.Default below.
        Font.LoadDefaults();
        var canvasObject = new GameObject("StoreCheck", typeof(RectTransform)) { Layer = 5 };
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var label = new GameObject("Status", typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)label.Transform;
        rt.SetParent(canvasObject.Transform, false);
        rt.SizeDelta = new Vector2(1000, 200);
        rt.AnchoredPosition = new Vector2(0, 300);
        _status = label.AddComponent<Text>();
        _status.Font = Font.Default;
        _status.FontSize = 48;
        _status.Color = new Color(0.15f, 0.17f, 0.2f);
        _status.Alignment = TextAnchor.MiddleCenter;
        Status("Store check: starting");
        // The task is discarded, so its exceptions would go unobserved; Run catches and logs them
        // itself.
        _ = Run();
    }

    private static void Status(string text)
    {
        // Only the label depends on being alive; the log line is written either way.
        if (_status.IsAlive()) _status!.Content = text;
        LogConsole.Info("[StoreCheck] " + text);
    }

    private static async Task Run()
    {
        try
        {
            // The property storage on the next line is built on this database, so it has to be
            // open first.
            await OrvoDatabase.Instance.InitDatabase();
            await AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), 64);
            await FrameTask.NextFrame();
            var profile = new ProductProfile(new HashSet<ProductId> { NoAds, Hint1, Hint2, Hint99 }, null, null, null, null,
                new List<ManifestBuilder> { intent => new Manifest("shop", new Dictionary<string, object?> { ["__scene"] = intent.Scene }, null) },
                new HashSet<ProductId> { NoAds });
            OrvoSdk.EnsureCreated(new Spec(profile), new Protocol(), new Orvo.SDK.Framework.Core.OrvoRoot(null, 0));
            ManifestManager.Instance.AddBuilders(profile.ManifestBuilders);
            FinancialManager.Instance.Initialize();
            var iap = IapManager.Instance;
            // The 4 matches the four ids in the profile: change both together. With three loaded
            // the wait goes on and the label still says "starting".
            await FrameTask.WaitUntil(() => iap.IapAvailable && iap.LoadedProductDetails.Count == 4);
            // The restore runs right after the products; give its answer a moment.
            await FrameTask.Delay(1.5f, ignoreTimeScale: true);
            // Owned no_ads ends the whole check, so hint1 is not requested either.
            if (iap.AssetStore.IsOwned(NoAds))
            {
                Status("Store check: no_ads owned, restored without a dialog");
                return;
            }
            // Each answer is awaited before the next request, so the purchases run one after
            // another.
            foreach (var (name, id) in new[] { ("hint1", Hint1), ("no_ads", NoAds) })
            {
                Status("Store check: buying " + name);
                var product = iap.BuildProducts(new HashSet<TransactionIntent> { id.CreateIntent("storecheck") }).GetProduct(id);
                // A null product short-circuits to false without a request, so it reads "answered
                // False", just as a declined purchase does.
                var answer = product != null && await iap.Request(product);
                Status("Store check: " + name + " answered " + answer);
            }
        }
        catch (Exception e)
        {
            // A failure skips the remaining purchases; the label keeps its last text and only the
            // log shows the error.
            LogConsole.Exception(e, "[StoreCheck] the check failed");
        }
    }
}
