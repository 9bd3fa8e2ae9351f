using Engine;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// Level 20's two markers: passing the first wakes the door creature (its <see cref="DoorCtrl"/> is switched on
/// and it stands up), passing the second lets it walk with the player's input. Positions compare in world space.
/// </summary>
public class Level20Ctrl : Behaviour
{
    public ActorCtrl? actor;
    public DoorCtrl? door;
    public Transform? standupPoint;
    public Transform? triggerPoint;
    public bool isStandup;

    private bool _warned;

    protected override void Update()
    {
        if (!door.IsAlive()) return;
        if (!actor.IsAlive() || !standupPoint.IsAlive() || !triggerPoint.IsAlive())
        {
            if (!_warned)
            {
                var missing = !actor.IsAlive() ? nameof(actor) : !standupPoint.IsAlive() ? nameof(standupPoint) : nameof(triggerPoint);
                LogConsole.Warning($"[{nameof(Level20Ctrl)}] {missing} is not set in {Name}");
            }
            _warned = true;
            return;
        }
        var x = actor!.Transform.Position.X;
        if (!isStandup && x > standupPoint!.Position.X)
        {
            isStandup = true;
            door!.Enabled = true;
            door.StandUp();
            AudioManager.PlaySound("doorStandup");
        }
        if (x > triggerPoint!.Position.X) door!.canMove = true;
    }
}
