/*
 * Handles a won level in one pass on entry: count the success, try an interstitial, report the
 * level end, open the victory panel and let the level finish its victory. Later callbacks only
 * log.
 */
using Engine;
using Game.Services;
using Velk.EventSystem;
using Velk.Fsm;
using Velk.Logger;

namespace Game.Play;

/// <summary>The level was won: counts the success, reports it, opens the victory panel and advances the progress.</summary>
[StateMachineNode(typeof(PlayCtrl), GamePlayStateName.SUCCESS, false)]
public sealed class PlayCtrl_Success : StateNode, IEventSender, IDebuger
{
    private PlayCtrl? owner;
    private object? _gameVictoryPanel;

    public override void OnEnter()
    {
        LogConsole.Info("PlayCtrl_Success Enter");
        owner = _owner as PlayCtrl;
        var level = owner?.Level;
        // Without a level nothing is counted, reported or opened.
        if (level == null) return;
        level.CurrentLevelState.TryToAddSuccessCount();
        // The ad's result is ignored, as the callback is empty; the steps below do not depend on
        // it.
        InterstitialAdHelper.TryToShowInterstitial("InGameVictory", OnInterstitialCallback);
        GameSDKService.Instance.LevelEndEvent(GameSDKService.LevelEndTypeSuccess);
        // Reads the level data before Victory runs, so the panel is given the data current at the
        // win.
        _gameVictoryPanel = PlayPanels.Host.OpenGameVictoryPanel(level.CurrentLevelData);
        level.Victory();
    }

    public override void OnExecute() => LogConsole.Info("PlayCtrl_Success Execute");

    public override void OnExit() => LogConsole.Info("PlayCtrl_Success Exit");

    public object? GameVictoryPanel => _gameVictoryPanel;

    private void OnInterstitialCallback(string placement, bool isSuc)
    {
    }
}
