/*
 * Holds the main page's widgets and passes back taps on to its logic. The paths in ScriptGenerator
 * must match the prefab, and it has to run before AddEvent, which hooks the button it found.
 */
using Engine;
using Engine.UI;
using Tiller;

namespace VEDizi;

/// <summary>The main page: a title and a back button whose click goes to <see cref="OnClickBack"/>.</summary>
[UIView(UILayer.SceneLayer, "Assets/VEDizi/Bundles/UI/MainPageView.prefab", false)]
public class MainPageView : UIView
{
    public Text? txt_title;
    public Button? btn_back;
    public Action? OnClickBack;

    public string TitleText
    {
        // Reads as an empty string while the text has not been found, so callers never get null
        // from a missing widget.
        get => txt_title?.Content ?? "";
        set
        {
            if (txt_title != null) txt_title.Content = value;
        }
    }

    public override BaseLogic? CreateLogic(params object?[] args) => new MainPageLogic(this);

    public override void ScriptGenerator()
    {
        txt_title = StartPageChildren.Find<Text>(this, "root/txt_title");
        btn_back = StartPageChildren.Find<Button>(this, "root/btn_back");
    }

    public override void AddEvent()
    {
        base.AddEvent();
        btn_back?.OnClick.AddListener(OnBackClicked);
    }

    /// <summary>
    /// The delegate is read at tap time, so MainPageLogic may set it after AddEvent; a tap before
    /// that does nothing.
    /// </summary>
    private void OnBackClicked() => OnClickBack?.Invoke();

    public override void OnEnter() => base.OnEnter();
    public override void OnRefresh() => base.OnRefresh();
    public override void OnExit() => base.OnExit();
    protected override void OnDestroy() => base.OnDestroy();
}
