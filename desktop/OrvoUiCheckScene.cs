using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget;
using Orvo.SDK.UIUX.Widget.Layout;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene for checking the SDK's UI kit in the window (started with --scene OrvoUiCheck): it installs the hooks
/// the kit leaves to its host (a translator over the engine's localisation, loaders over the resources, the
/// design resolution through the UI root), then shows a flexible row of chips, the navigation bar and a
/// standard dialog over the root's mask; after ten frames the developer capture writes the window as a JPEG
/// under the data folder's Screenshots. OrvoAlertCheck shows the alert dialog alone. The game itself installs
/// none of this.
/// </summary>
public static class OrvoUiCheckScene
{
    public const string SceneName = "OrvoUiCheck";
    public const string PagesSceneName = "OrvoPagesCheck";
    public const string PanelSceneName = "OrvoPanelCheck";
    public const string AlertSceneName = "OrvoAlertCheck";

    private sealed class Translator : ITranslator
    {
        private string _region = "";
        public string? GetRegionCode() => _region;
        public void SetRegionCode(string code) => _region = code;
        public string? GetText(string key) => Engine.Localization.Localization.HasTerm(key) ? Engine.Localization.Localization.Translate(key) : key;
    }

    /// <summary>Resources by path; a bare sprite key (the kit's default sprites, such as "ic_close") is a kit icon.</summary>
    private sealed class UiLoader : Orvo.SDK.UIUX.Base.IAssetLoader
    {
        public EngineObject? LoadObject(string key) => Resources.Load<GameObject>(key);

        public Sprite? LoadSprite(string spriteNameOrPath, string? atlasPath)
        {
            if (string.IsNullOrEmpty(spriteNameOrPath)) return null;
            if (Resources.Exists<Sprite>(spriteNameOrPath)) return Resources.Load<Sprite>(spriteNameOrPath);
            var icon = KitIconFolder + spriteNameOrPath;
            return Resources.Exists<Sprite>(icon) ? Resources.Load<Sprite>(icon) : null;
        }

        public Font? LoadFont(string key) => Resources.Load<Font>(key);
    }

    public const string KitIconFolder = "orvo_icon/";

    /// <summary>The navigation bar's items, each with its icon.</summary>
    public static List<NavigationBarItem> NavigationItems() =>
    [
        new() { ID = 1, Title = "Home", Leading = KitIconFolder + "nav_home" },
        new() { ID = 2, Title = "Levels", Leading = KitIconFolder + "nav_levels" },
        new() { ID = 3, Title = "Settings", Leading = KitIconFolder + "nav_settings" },
    ];

    /// <summary>Resources by path; the settings panel's keys ("name.prefab", "name.png") are resources of its kit folder.</summary>
    private sealed class FacadeLoader : Orvo.SDK.Framework.Utils.Resources.IAssetLoader
    {
        private static string Path(string key) => key.EndsWith(".prefab", StringComparison.Ordinal) || key.EndsWith(".png", StringComparison.Ordinal)
            ? "orvo_ui/setting/" + System.IO.Path.GetFileNameWithoutExtension(key)
            : key;

        public Task<EngineObject?> LoadObject(string key) => Task.FromResult<EngineObject?>(Resources.Load<GameObject>(Path(key)));

        public Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath)
            => Task.FromResult(Resources.Exists<Sprite>(Path(spriteNameOrPath)) ? Resources.Load<Sprite>(Path(spriteNameOrPath)) : null);

        public Task<Font?> LoadFont(string key) => Task.FromResult(Resources.Load<Font>(key));
    }


    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        SceneManager.Register(PagesSceneName, _ => OrvoPagesCheckScene.Build(InstallHooks()));
        SceneManager.Register(PanelSceneName, _ => OrvoPagesCheckScene.BuildPanel(InstallHooks()));
        SceneManager.Register(AlertSceneName, scene => { _ = ShowAlert(InstallHooks()); });
    }

    /// <summary>The hooks the kit leaves to its host, and the UI root on its design resolution.</summary>
    internal static OrvoUIRoot InstallHooks()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = new Color(0.95f, 0.96f, 0.97f);
        Font.LoadDefaults();
        Engine.Localization.Localization.Load();
        OrvoApp.Init(new Translator(), new UiLoader());
        AssetUtils.Initialize(new FacadeLoader());
        var root = OrvoUIRoot.Instance;
        root.Init(root.GetComponent<CanvasScaler>());
        return root;
    }

    private static void Build()
    {
        var root = InstallHooks();
        root.UpdateMaskColor(new Color(0, 0, 0, 0.45f));

        var chips = Rect("Chips", root.ContentNode!, new Vector2(1000, 140));
        chips.AnchoredPosition = new Vector2(0, 600);
        var colours = new[] { new Color(0.16f, 0.48f, 0.9f), new Color(0.2f, 0.78f, 0.35f), new Color(0.9f, 0.3f, 0.25f), new Color(0.95f, 0.65f, 0.2f) };
        for (var i = 0; i < colours.Length; i++)
        {
            var chip = Rect("Chip" + i, chips, new Vector2(160, 100));
            chip.GameObject.AddComponent<Image>().Color = colours[i];
            if (i == 1) chip.GameObject.AddComponent<FlexChild>().Weight = 1;
        }
        var row = chips.GameObject.AddComponent<FlexibleRow>();
        row.Spacing = 24;
        row.mainAxisAlignment = MainAxisAlignment.SpaceEvenly;

        NavigationBar.Create(new NavigationBarSpec
        {
            Container = root.ContentNode,
            Items = NavigationItems(),
        })?.OnTapItem(2);

        _ = ShowDialog(root);

        // The developer capture, once the dialog is up: the window as it is, UI included, written as a JPEG.
        var capture = new GameObject("ScreenshotCapture").AddComponent<EditorScreenshotCapture>();
        capture.hideUIWhenCapturing = false;
        _ = CaptureLater(capture);
    }

    private static async Task CaptureLater(EditorScreenshotCapture capture)
    {
        await FrameTask.Frames(10, capture.DestroyToken);
        capture.TakeGameViewScreenshot();
    }

    private static async Task ShowDialog(OrvoUIRoot root)
    {
        var builder = await new StandardDialogBuilder().SetParent(root.PopUpNode).SetProps(new StandardDialogProps
        {
            path = OrvoUIKitDefine.DIALOG_PREFAB_PATH,
            titleProps = new AutoSizeTextProps { textContentKey = "Enjoying the game?" },
            subTitleProps = new AutoSizeTextProps { textContentKey = "A quick question" },
            summaryProps = new AutoSizeTextProps { textContentKey = "Tell us how we are doing. It only takes a moment." },
            primaryProps = new OrvoButtonProps { actionKey = "Rate now", styleCode = "Default:Primary" },
            secondaryProps = new OrvoButtonProps { actionKey = "Later", styleCode = "Default:Text" },
        }).Build();
        root.AddToPopUp();
        try
        {
            var result = await builder.ShowAsync();
            LogConsole.Info("[OrvoUiCheck] dialog result: " + result);
        }
        catch (OperationCanceledException)
        {
            LogConsole.Info("[OrvoUiCheck] dialog closed");
        }
        root.RemoveFromPopUp();
        builder.Close();
    }

    /// <summary>The alert dialog alone over the root's mask (--scene OrvoAlertCheck).</summary>
    private static async Task ShowAlert(OrvoUIRoot root)
    {
        root.UpdateMaskColor(new Color(0, 0, 0, 0.45f));
        var builder = await new AlertDialogBuilder().SetParent(root.PopUpNode).SetProps(new AlertDialogProps
        {
            path = OrvoUIKitDefine.ALERT_PREFAB_PATH,
            titleProps = new AutoSizeTextProps { textContentKey = "Leave the level?" },
            summaryProps = new AutoSizeTextProps { textContentKey = "Your progress in this level will be lost." },
            positiveProps = new OrvoButtonProps { actionKey = "Leave", styleCode = "Default:Primary" },
            negativeProps = new OrvoButtonProps { actionKey = "Stay", styleCode = "Default:Text" },
        }).Build();
        root.AddToPopUp();
        try
        {
            LogConsole.Info("[OrvoUiCheck] alert result: " + await builder.ShowAsync());
        }
        catch (OperationCanceledException)
        {
            LogConsole.Info("[OrvoUiCheck] alert closed");
        }
        root.RemoveFromPopUp();
        builder.Close();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }
}
