using System.Numerics;
using Engine;
using Engine.UI;
using Game.Events;
using Kestrolan.Fixtures;
using Velk.EventSystem;
using Velk.SaveModule;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// Headless game-UI scenes at the UI's reference size (1920×1080: one canvas unit is one pixel), the view
/// manager with the game's panel loader, the shipped layouts from assets/UI, and a record of game events.
/// </summary>
public abstract class GameUITest : EngineTest, IEventSender
{
    protected const float Dt = 1f / 60f;
    private readonly List<EventSubscriber> _subscribers = new();

    protected GameUITest()
    {
        RenderSurface.SetSize(1920, 1080);
        Screen.SetSize(1920, 1080);
        Resources.AssetsRoot = Resources.FindAssetsFolder() ?? Resources.AssetsRoot;
        DBManager.Instance.Initialize();
        global::Game.UI.GamePanels.PrepareUIManager();
        Manager = UIManager.Instance;
    }

    protected UIManager Manager { get; }

    /// <summary>Names of the game events seen, in order (see <see cref="Record{T}"/>).</summary>
    protected List<string> Events { get; } = new();

    /// <summary>Starts recording events of type T under <paramref name="label"/> (the type's name by default).</summary>
    protected void Record<T>(string? label = null, Func<T, string>? detail = null) where T : class, IEvent, new()
    {
        var s = new EventSubscriber();
        s.Subscribe<T>(e => Events.Add((label ?? typeof(T).Name) + (detail != null ? " " + detail(e) : "")));
        _subscribers.Add(s);
    }

    protected int Count(string label) => Events.Count(e => e == label);

    protected void Send<T>() where T : class, IEventBase, new() => this.DispatchEvent(Witness<T>._);

    protected void Send<T, TP>(TP p) where T : class, IEventBase<TP>, new() => this.DispatchEvent(Witness<T>._, p);

    /// <summary>The screen point at the middle of an element.</summary>
    protected static Vector2 ScreenOf(Component c)
    {
        UISystem.Prepare();
        var r = (RectTransform)c.Transform;
        return r.LocalPointToScreenPoint(r.Rect.Center);
    }

    protected static void Press(int finger, Vector2 at) => EventSystem.Current.Press(finger, at);
    protected static void MoveTo(int finger, Vector2 at) => EventSystem.Current.Move(finger, at);
    protected static void Release(int finger, Vector2 at) => EventSystem.Current.Release(finger, at);

    /// <summary>A press and release on an element, a frame each.</summary>
    protected static void Tap(Component c, int finger = 0)
    {
        var at = ScreenOf(c);
        Press(finger, at);
        Step();
        Release(finger, at);
        Step();
    }

    protected static void Seconds(float seconds, float dt = Dt)
    {
        var frames = (int)MathF.Round(seconds / dt);
        Step(frames, dt);
    }

    protected void StepUntil(Func<bool> done, int maxFrames = 2000, float dt = Dt)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Step(1, dt);
        Assert.True(done(), "condition not met; errors: " + string.Join(" | ", LogMessages(LogLevel.Error)));
    }

    public override void Dispose()
    {
        foreach (var s in _subscribers) s.Dispose();
        base.Dispose();
    }
}
