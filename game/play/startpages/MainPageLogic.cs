/*
 * Fills in the main page on entry and hands the view a click handler, which logs the tap and asks
 * PageOpener for the launch page, closing the loop between both pages.
 */
using Engine;
using Tiller;

namespace VEDizi;

/// <summary>Titles the main page and opens the launch page again when back is tapped.</summary>
public class MainPageLogic : BaseLogic
{
    private readonly MainPageView _view;

    public MainPageLogic(MainPageView view) => _view = view;

    public override void Initialize() { }
    public override void OnBeforeStart() { }
    public override void OnEnter() => InitView();
    public override void OnRefresh() { }
    public override void OnExit() { }

    public void InitView()
    {
        // Replaces any earlier handler, so repeated entries do not stack up several page openings
        // per tap.
        _view.OnClickBack = OnClickBack;
        _view.TitleText = "Game Scene";
    }

    private void OnClickBack()
    {
        LogConsole.Info("Click Back Button !");
        PageOpener.OpenAsync<LaunchPageView>(nameof(MainPageLogic));
    }
}
