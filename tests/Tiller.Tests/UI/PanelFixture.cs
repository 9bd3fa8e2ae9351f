/*
 * Provides the scene and the test doubles that the UI tests build on. The constructor clears
 * static state left by earlier tests, builds the root objects, then registers the package layer,
 * the event kit and the UI kit in Tiller.App. A derived test adds panel templates to Res through
 * AddTemplate; the kit later loads them by path from PanelRes, which can fail a load or hold it
 * back on request. KitDriver calls the kit's Update each frame for tests that need input handled.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Navigation;
using Tiller.Tests.App;

namespace Tiller.Tests.UI;

/// <summary>
/// Headless panel scenes: a 1080×1920 screen, the "UIRoot" with its "Root" and "UICamera", panel templates
/// kept under an inactive holder, a package layer that serves them by path, an event kit and a fresh navigator.
/// </summary>
public abstract class PanelFixture : EngineTest
{
    /// <summary>
    /// Shared by all panels of a test, which append entries such as "BaseA:OnEnter". It is static,
    /// so the constructor empties it for each test.
    /// </summary>
    internal static readonly List<string> Calls = new();

    protected readonly PanelRes Res = new();
    protected readonly UIKit Kit = new();
    protected readonly RectTransform UIRoot;
    protected readonly Transform Holder;

    protected PanelFixture(int width = 1080, int height = 1920)
    {
        AppTestBase.ClearRegistry();
        Navigator.ResetForTests();
        Log.ResetForTests();
        RenderSurface.SetSize(width, height);
        Screen.SetSize(width, height);
        Calls.Clear();
        var root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UIRoot = (RectTransform)root.Transform;
        var panels = MakeRect("Root", UIRoot);
        panels.Stretch();
        new GameObject("UICamera").Transform.SetParent(UIRoot, false);
        Holder = new GameObject("Templates").Transform;
        // Because this parent is inactive, templates below it do not run, whatever their own
        // active flag says.
        Holder.GameObject.SetActive(false);
        Tiller.App.Res = Res;
        Tiller.App.Event = new EventKit();
        Tiller.App.UI = Kit;
        Step(); // the main-thread context is in place before any routine starts
    }

    public override void Dispose()
    {
        AppTestBase.ClearRegistry();
        Navigator.ResetForTests();
        Log.ResetForTests();
        // The language is static too, so a test that changed it must not affect the next one.
        Localization.SetLanguage("en");
        base.Dispose();
    }

    protected static RectTransform MakeRect(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        // False keeps the local values instead of preserving the world position, so the rectangle
        // is laid out relative to its new parent.
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A panel template: an object with the panel component and a "root" child, served at the class's path.</summary>
    protected T AddTemplate<T>(bool active = true) where T : UIBase
    {
        // The class must carry the attribute, since its path is the key under which the template
        // is served; without it the read of attr.path fails.
        var attr = (UIViewAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(UIViewAttribute))!;
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.Transform.SetParent(Holder, false);
        ((RectTransform)go.Transform).Stretch();
        go.AddComponent<T>();
        var root = MakeRect("root", go.Transform);
        root.Stretch();
        // Sets only the template's own flag, which decides whether a panel made from it starts out
        // active.
        go.SetActive(active);
        Res.Templates[attr.path] = go;
        return go.GetComponent<T>()!;
    }

    protected static Canvas CanvasOf(UIBase panel) => panel.GetComponent<Canvas>()!;

    protected static void PressBack()
    {
        // The key is only noticed by something that updates during the stepped frame, so a test of
        // the back key needs a KitDriver in the scene.
        InputDevice.TapKey(KeyCode.Escape);
        Step();
    }
}

/// <summary>Serves panel templates by path; can fail a path, or hold asynchronous loads until released.</summary>
public sealed class PanelRes : IResKit
{
    public readonly Dictionary<string, GameObject> Templates = new();
    /// <summary>
    /// Tags in the order they were released, so a test can prove that closing a panel, or
    /// abandoning a load, gave its asset back.
    /// </summary>
    public readonly List<string> Released = new();
    public readonly HashSet<string> Failing = new();
    public bool HoldAsync;
    private readonly List<TaskCompletionSource> _held = new();

    public void Init(ILogger logger) { }
    public Task? InitSimulatePackage(string packageName) => null;
    public Task? InitOfflinePackage(string packageName) => null;
    public Task? InitHostPackage(string packageName, string generation) => null;
    public IResourcePackage? TryGetPackage(string packageName) => null;
    public IResourcePackage GetPackage(string packageName) => throw new KeyNotFoundException(packageName);
    public void SetDefaultPackage(IResourcePackage? package) { }

    public T? LoadAsset<T>(string path, string tag, string? packageName = null) where T : class
    {
        // Holds the kit to using the path as the tag as well, which is why Released can be
        // compared with paths.
        Assert.Equal(path, tag);
        // A path listed as failing throws, whereas an unknown path merely answers null.
        if (Failing.Contains(path)) throw new InvalidOperationException("no such asset: " + path);
        return Templates.GetValueOrDefault(path) as T;
    }

    public async Task<T?> LoadAssetAsync<T>(string path, string tag, string? packageName = null) where T : class
    {
        if (HoldAsync)
        {
            // The load waits here until ReleaseHeld, which lets a test act while an opening is
            // still under way.
            var gate = new TaskCompletionSource();
            _held.Add(gate);
            await gate.Task;
        }
        else await FrameTask.NextFrame();
        // Both roads end in the same lookup, so a failing path also fails an asynchronous load,
        // only later.
        return LoadAsset<T>(path, tag, packageName);
    }

    public void ReleaseHeld()
    {
        // Lets the waiting loads continue but leaves HoldAsync set, so loads started afterwards
        // are held again.
        foreach (var g in _held) g.TrySetResult();
        _held.Clear();
    }

    public void ReleaseAsset(string tag, string? packageName = null) => Released.Add(tag);
    public void Destroy() { }
}

/// <summary>Drives the kit's per-frame step, as the application root does.</summary>
public sealed class KitDriver : Behaviour
{
    public UIKit? Kit;
    /// <summary>
    /// Kit is assigned only after the component has been added, so it may still be null here.
    /// </summary>
    protected override void Update() => Kit?.Update();
}
