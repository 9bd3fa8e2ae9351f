/*
 * Drives the example UI and the example game loop through their public entry points and checks
 * views, view model and log. Each test gets its own assets folder, into which it writes the prefab
 * JSON it needs; the controller then opens views through the shared Manager. Resources.AssetsRoot
 * is static, so the constructor redirects it and Dispose puts the earlier value back.
 */
using Engine;
using Engine.UI;
using Velk.Fsm.Example;
using Velk.Tests.UI;
using Velk.UI;
using Velk.UI.Example;

namespace Velk.Tests.Examples;

public class UIExampleTests : UITest
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string _previousAssets = Resources.AssetsRoot;
    private readonly string _assets;

    public UIExampleTests()
    {
        _assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(_assets);
        Resources.AssetsRoot = _assets;
        // Unloading follows the switch, here and in Dispose, so that assets loaded under one root
        // are not reused under the other.
        Resources.UnloadAll();
    }

    public override void Dispose()
    {
        Resources.AssetsRoot = _previousAssets;
        Resources.UnloadAll();
        base.Dispose();
    }

    [Fact]
    public void Main_game_enters_the_playing_state_at_once_and_ticks_it()
    {
        new GameObject("Table").AddComponent<MainGame>();
        // No Step has run yet: both states' messages come from within AddComponent. The last line
        // ends with the name of the game object, "Table".
        Assert.Equal(new[] { "MainGame_StartGame Enter", "MainGame_StartGame Exit", "MainGame_PlayingGame Enter", "MainGame_PlayingGame | Table" }, Infos);
        Step(2);
        // One update per step and none from AddComponent, hence 2.
        Assert.Equal(2, Infos.Count(l => l == "MainGame_PlayingGame Update"));
    }

    private UITestController StartController()
    {
        var controller = new GameObject("Controller").AddComponent<UITestController>();
        Step();
        return controller;
    }

    [Fact]
    public void A_bare_sample_view_binds_without_texts_or_messages()
    {
        // No prefab file is written in this test, so the view has no score text to fill. Opening
        // it must still succeed, without a score message or an error.
        var controller = StartController();
        Assert.Contains("UIManager: Loader registered - ResourcesUILoader (Priority: 0)", Infos);
        Logs.Clear();
        controller.OnOpenSampleUIClicked();
        var view = Manager.GetUI<SampleUIView>()!;
        Assert.True(view.IsOpen);
        Assert.Contains("SampleUIView: 自动添加了 UIScaleAnimation 组件，建议在 Inspector 中手动配置参数", Infos);
        Assert.Contains("打开 SampleUIView", Infos);
        Assert.DoesNotContain(Infos, l => l.StartsWith("分数", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_update_score_clicks_raise_the_bound_score_to_120()
    {
        // Each "ref" names a child node further down, and the FindChild calls below use the same
        // names, so a rename has to be made in all three places. The file name is the path given
        // to OpenUI.
        File.WriteAllText(Path.Combine(_assets, "SampleUIView.json"), """
            { "prefab": { "name": "SampleUIView", "transform": { "type": "RectTransform" },
              "components": [ { "type": "SampleUIView", "fields": {
                  "_scoreText": { "ref": "Score" }, "_updateScoreButton": { "ref": "Plus" } } } ],
              "children": [
                { "name": "Score", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
                { "name": "Plus", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] } }
            """);
        var controller = StartController();
        var view = Manager.OpenUI<SampleUIView>("SampleUIView")!;
        Assert.NotNull(view);
        var model = controller.SampleViewModel!;
        var changes = 0;
        // Attached before Bind, so the final count of 2 also shows that binding itself raises no
        // change: one notification per press.
        model.OnPropertyChanged += (_, _) => changes++;
        view.Bind(model);
        var score = view.Transform.FindChild("Score")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Score: 100", score.Content);
        var plus = view.Transform.FindChild("Plus")!.GameObject.GetComponent<Button>()!;
        // Each press adds 10, taking the score from 100 through 110 to 120.
        plus.Press();
        plus.Press();
        Assert.Equal(120, model.Score);
        Assert.Equal(2, changes);
        Assert.Equal("Score: 120", score.Content);
        Assert.Contains("分数已更新: 120", Infos);

        // Called directly, so the button object is still there to be pressed. A handler left
        // behind would raise the score to 130.
        view.OnDestroyView();
        plus.Press();
        Assert.Equal(120, model.Score); // unbound, handlers removed
    }

    [Fact]
    public void The_popup_opens_by_path_with_the_mask_and_its_close_button_closes_it()
    {
        File.WriteAllText(Path.Combine(_assets, "PopupUIView.json"), """
            { "prefab": { "name": "PopupUIView", "transform": { "type": "RectTransform" },
              "components": [ { "type": "PopupUIView", "fields": {
                  "_titleText": { "ref": "Title" }, "_closeButton": { "ref": "Close" } } } ],
              "children": [
                { "name": "Title", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
                { "name": "Close", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] } }
            """);
        var controller = StartController();
        controller.OnOpenPopupUIClicked();
        var popup = Manager.GetUI<PopupUIView>("PopupUIView")!;
        Assert.Equal(UILayer.Popup, popup.Layer);
        Assert.True(Manager.GetMask(UILayer.Popup)!.IsVisible);
        Assert.Equal("确认对话框", popup.Transform.FindChild("Title")!.GameObject.GetComponent<Text>()!.Content);
        // The prefab above lists no UIScaleAnimation, so finding one shows that it was added at
        // run time.
        Assert.NotNull(popup.GetComponent<UIScaleAnimation>());
        Assert.Equal(new[] { "PopupUIView OnCreate", "PopupUIView OnOpen", "PopupUIView OnShow - 弹窗显示，遮罩会自动显示" },
            Infos.Where(l => l.StartsWith("PopupUIView", StringComparison.Ordinal)));

        popup.Transform.FindChild("Close")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Contains("关闭按钮被点击", Infos);
        Assert.False(popup.IsOpen);
        // The mask must go with the popup, as no other popup is open.
        Assert.False(Manager.GetMask(UILayer.Popup)!.IsVisible);

        // The popup is already closed here; the command still logs its message.
        controller.OnCloseAllUIClicked();
        Assert.Contains("关闭所有 UI", Infos);
    }
}
