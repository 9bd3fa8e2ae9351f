using System.Numerics;
using Engine;
using Engine.UI;
using Kestrolan.Fixtures;
using Velk.UI;

namespace Velk.Tests.UI;

/// <summary>
/// Headless UI scenes at the reference resolution (1920×1080, so one canvas unit is one pixel), a fresh
/// initialised <see cref="UIManager"/>, and a log of the view hooks and animation calls in <see cref="Calls"/>.
/// </summary>
public abstract class UITest : EngineTest
{
    public static readonly List<string> Calls = new();

    protected UITest()
    {
        RenderSurface.SetSize(1920, 1080);
        Screen.SetSize(1920, 1080);
        Calls.Clear();
        Manager = UIManager.Instance;
        Manager.Initialize();
    }

    protected UIManager Manager { get; }

    protected string CallLog => string.Join(" ", Calls);

    protected string[] Errors => LogMessages(LogLevel.Error).ToArray();
    protected string[] Warnings => LogMessages(LogLevel.Warning).ToArray();
    protected string[] Infos => LogMessages(LogLevel.Info).ToArray();

    protected static Vector2 Center => new(960, 540);

    /// <summary>A press and release at a screen point, a frame each.</summary>
    protected static void Tap(Vector2 at)
    {
        global::Engine.UI.EventSystem.Current.Press(0, at);
        EngineLoop.Step(1f / 60f);
        global::Engine.UI.EventSystem.Current.Release(0, at);
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>A view object as a template would carry it: a rect with an image, animations, then the view.</summary>
    protected static GameObject MakeViewObject<T>(string name, params Type[] before) where T : BaseUIView
    {
        var go = new GameObject(name, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(400, 300);
        go.AddComponent<Image>();
        foreach (var t in before) go.AddComponent(t);
        go.AddComponent<T>();
        return go;
    }
}

/// <summary>Writes its hooks to <see cref="UITest.Calls"/> as "Class.hook".</summary>
public abstract class RecView : BaseUIView
{
    private string N => GetType().Name;
    public override void OnCreate() { base.OnCreate(); UITest.Calls.Add(N + ".create"); }
    public override void OnOpen() { base.OnOpen(); UITest.Calls.Add(N + ".open"); }
    public override void OnShow() { base.OnShow(); UITest.Calls.Add(N + ".show"); }
    public override void OnHide() { base.OnHide(); UITest.Calls.Add(N + ".hide"); }
    public override void OnClose() { base.OnClose(); UITest.Calls.Add(N + ".close"); }
    public override void OnDestroyView() { UITest.Calls.Add(N + ".destroy"); base.OnDestroyView(); }
}

public sealed class ViewA : RecView { }
public sealed class ViewB : RecView { }
public sealed class ViewC : RecView { }
public class Panel : RecView { }
public sealed class PanelWide : Panel { }
public sealed class Announce : RecView { }

/// <summary>A view whose object carries an image, so taps on it stop at it.</summary>
public sealed class SolidView : RecView
{
    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<Image>() == null) GameObject.AddComponent<Image>();
        ((RectTransform)Transform).SizeDelta = new Vector2(400, 300);
    }
}

/// <summary>An animation the test finishes by hand; every call is logged as "label.call".</summary>
public sealed class RecAnim : Behaviour, IUIAnimation
{
    public string Label = "anim";
    public Action? Pending;

    public bool PlayOpenAnimation(Action? onComplete = null) { UITest.Calls.Add(Label + ".open"); Pending = onComplete; return false; }
    public bool PlayCloseAnimation(Action? onComplete = null) { UITest.Calls.Add(Label + ".close"); Pending = onComplete; return false; }
    public void ResetAnim(Action? onComplete = null) { UITest.Calls.Add(Label + ".reset"); Pending = null; }

    public void Finish()
    {
        var p = Pending;
        Pending = null;
        p?.Invoke();
    }
}

/// <summary>A loader made of a function; records the paths it is asked for.</summary>
public sealed class CodeLoader : IUILoader
{
    private readonly Func<string, GameObject?> _load;
    public readonly List<string> Asked = new();
    public readonly List<string> Unloaded = new();
    public string Label;
    public bool FailUnload;

    public CodeLoader(string label, Func<string, GameObject?> load)
    {
        Label = label;
        _load = load;
    }

    public GameObject? Load(string path)
    {
        Asked.Add(path);
        UITest.Calls.Add(Label + ".load");
        return _load(path);
    }

    public void LoadAsync(string path, Action<GameObject?>? onComplete) => onComplete?.Invoke(Load(path));

    public void Unload(string path)
    {
        Unloaded.Add(path);
        if (FailUnload) throw new IOException("disk gone");
    }
}
