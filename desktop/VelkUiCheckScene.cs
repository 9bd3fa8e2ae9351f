using Engine;
using Velk.UI;
using Velk.UI.Example;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene for the window tests only (started with --scene VelkUiCheck): the UI manager with the boot's resources
/// loader opens the example sample panel on Normal, bound to a view model, and the example popup on Popup with
/// its dimming mask. The panels are the example templates in assets/ (UI/SampleUIView, PopupUIView).
/// </summary>
public static class VelkUiCheckScene
{
    public const string SceneName = "VelkUiCheck";

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = DemoScene.Sky;

        Font.LoadDefaults(); // canvas texts take the default fonts, which nothing else here loads
        var ui = UIManager.Instance;
        ui.Initialize();
        ui.RegisterLoader(new ResourcesUILoader(""), 5);
        var panel = ui.OpenUI<SampleUIView>("UI/SampleUIView", UILayer.Normal);
        panel?.Bind(new SampleViewModel { Title = "Kestrolan", Score = 120 });
        ui.OpenUI<PopupUIView>("PopupUIView", UILayer.Popup, isShowMask: true);
    }
}
