using Engine;
using Game.Services;
using Velk.Fsm;

namespace Game.Play;

/// <summary>The player left the level for the menu: menu music, no level, the level reported as left.</summary>
[StateMachineNode(typeof(PlayCtrl), GamePlayStateName.FAILED, false)]
public sealed class PlayCtrl_Failed : StateNode
{
    public override void OnEnter()
    {
        LogConsole.Info("PlayCtrl_Failed Enter");
        PlayCtrl_Start.PlayMenuMusic();
        (_owner as PlayCtrl)?.DestroyLevel();
        GameSDKService.Instance.LevelEndEvent(GameSDKService.LevelEndTypeExit);
    }

    public override void OnExecute() => LogConsole.Info("PlayCtrl_Failed Execute");

    public override void OnExit() => LogConsole.Info("PlayCtrl_Failed Exit");
}
