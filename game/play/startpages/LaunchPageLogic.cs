/*
 * Fills in the launch page on entry and hands the view a click handler, which logs the tap and
 * asks PageOpener for the main page without waiting for it.
 */
using Engine;
using Tiller;

namespace VEDizi;

/// <summary>Titles the launch page and opens the main page when start is tapped.</summary>
public class LaunchPageLogic : BaseLogic
{
    private readonly LaunchPageView _view;

    public LaunchPageLogic(LaunchPageView view) => _view = view;

    public override void Initialize() { }
    public override void OnBeforeStart() { }
    public override void OnEnter() => InitView();
    public override void OnRefresh() { }
    public override void OnExit() { }

    public void InitView()
    {
        // Assigned rather than added, so entering again replaces the handler and a tap still runs
        // it once.
        _view.OnClickStart = OnClickStart;
        _view.TitleText = "Kestrolan";
    }

    private void OnClickStart()
    {
        LogConsole.Info("Click Start Button !");
        PageOpener.OpenAsync<MainPageView>(nameof(LaunchPageLogic));
    }
}
