/*
 * Holds the launch page's widgets and passes start taps on to its logic. ScriptGenerator looks the
 * widgets up by path, AddEvent then hooks the button, and a tap runs whatever delegate
 * LaunchPageLogic has stored in OnClickStart.
 */
using Engine;
using Engine.UI;
using Tiller;

namespace VEDizi;

/// <summary>The launch page: a title and a start button whose click goes to <see cref="OnClickStart"/>.</summary>
[UIView(UILayer.BaseLayer, "Assets/VEDizi/Bundles/UI/LaunchPageView.prefab", false)]
public class LaunchPageView : UIView
{
    public Text? txt_title;
    public Button? btn_start;
    public Action? OnClickStart;

    public string TitleText
    {
        get => txt_title?.Content ?? "";
        set
        {
            // A title set before the text is found, or when the template lacks it, is dropped and
            // not kept for later.
            if (txt_title != null) txt_title.Content = value;
        }
    }

    public override BaseLogic? CreateLogic(params object?[] args) => new LaunchPageLogic(this);

    public override void ScriptGenerator()
    {
        txt_title = StartPageChildren.Find<Text>(this, "root/txt_title");
        btn_start = StartPageChildren.Find<Button>(this, "root/btn_start");
    }

    public override void AddEvent()
    {
        base.AddEvent();
        // Needs btn_start from ScriptGenerator; while it is null no listener is added.
        btn_start?.OnClick.AddListener(OnStartClicked);
    }

    private void OnStartClicked() => OnClickStart?.Invoke();

    public override void OnEnter() => base.OnEnter();
    public override void OnRefresh() => base.OnRefresh();
    public override void OnExit() => base.OnExit();
    protected override void OnDestroy() => base.OnDestroy();
}
