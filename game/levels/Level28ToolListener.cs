using Engine;
using Game.ItemEvent;

namespace Game;

/// <summary>
/// A tool pick-up of level 28, run by the level's executors: <see cref="state"/> 0 makes the character faster,
/// 1 gives it two jumps, 2 three (both end its endless jumping). Done at once.
/// </summary>
public class Level28ToolListener : BaseItemEventHandle
{
    public int state;
    public Level28ActorCtrl? actorCtrl;

    public override void Execute()
    {
        LogConsole.Info("Trigger -----------------");
        isDone = true;
        if (!actorCtrl.IsAlive())
        {
            LogConsole.Warning($"[Level28ToolListener] '{Name}' has no 'actorCtrl'; the pick-up changes nothing");
            return;
        }
        switch (state)
        {
            case 2: actorCtrl!.SwitchTripleJump(); break;
            case 1: actorCtrl!.SwitchDouleJump(); break;
            case 0: actorCtrl!.AddMoveSpeed(); break;
        }
    }
}
