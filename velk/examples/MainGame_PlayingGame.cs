/*
 * Logs each step under its runtime class name, from an object the machine creates anew whenever it
 * enters this state from another one.
 */
using Engine;

namespace Velk.Fsm.Example;

/// <summary>The example's playing state; on entry it also names its owner's object.</summary>
[StateMachineNode(typeof(MainGame), GameState.PLAYINGGAME, false)]
public class MainGame_PlayingGame : StateNode
{
    public override void OnEnter()
    {
        LogConsole.Info(GetType().Name + " Enter");
        // The cast relies on the machine setting _owner before it calls OnEnter; an owner other
        // than MainGame would throw here.
        LogConsole.Info(GetType().Name + " | " + ((MainGame)_owner!).GameObject.Name);
    }

    public override void OnExecute() => LogConsole.Info(GetType().Name + " Execute");
    public override void OnUpdate() => LogConsole.Info(GetType().Name + " Update");
    public override void OnExit() => LogConsole.Info(GetType().Name + " Exit");
}
