using Engine;

namespace Velk.Fsm.Example;

/// <summary>The example's first state; it writes each of its steps to the log.</summary>
[StateMachineNode(typeof(MainGame), GameState.STARTGAME, true)]
public class MainGame_StartGame : StateNode
{
    public override void OnEnter() => LogConsole.Info(GetType().Name + " Enter");
    public override void OnExecute() => LogConsole.Info(GetType().Name + " Execute");
    public override void OnUpdate() => LogConsole.Info(GetType().Name + " Update");
    public override void OnExit() => LogConsole.Info(GetType().Name + " Exit");
}
