using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Kestrolan.Fixtures;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The ground of the headless road tests with the game's real views: silent audio, an English device, a 1920×1080
/// screen and the shipped assets; taps on UI elements by their centre, and waits in stepped frames.
/// </summary>
public abstract class RoadTest : EngineTest
{
    protected RoadTest()
    {
        AudioSystem.Output = new SilentAudioOutput();
        Application.systemLanguage = "en";
        Application.systemCultureName = "en-US";
        RenderSurface.SetSize(1920, 1080);
        Screen.SetSize(1920, 1080);
        Resources.AssetsRoot = Resources.FindAssetsFolder() ?? Resources.AssetsRoot;
        Resources.UnloadAll();
    }

    public override void Dispose()
    {
        Application.systemLanguage = null!;
        Application.systemCultureName = null!;
        Localization.SetLanguage("en");
        base.Dispose();
    }

    protected void StepUntil(Func<bool> done, float maxSeconds)
    {
        for (var i = 0; i < maxSeconds * 60 && !done(); i++) Step();
        Assert.True(done(), "not reached in " + maxSeconds + " s: " + string.Join("\n", LogMessages(LogLevel.Error).Concat(LogMessages(LogLevel.Exception))));
    }

    protected static Vector2 ScreenOf(Component c)
    {
        UISystem.Prepare();
        var r = (RectTransform)c.Transform;
        return r.LocalPointToScreenPoint(r.Rect.Center);
    }

    protected static void Tap(Component c)
    {
        var at = ScreenOf(c);
        EventSystem.Current.Press(0, at);
        Step();
        EventSystem.Current.Release(0, at);
        Step();
    }

    protected static T? Open<T>(string key) where T : BaseUIView
    {
        var view = UIManager.Instance.GetUI<T>(key);
        return view != null && view.IsOpen && view.IsVisible ? view : null;
    }
}
