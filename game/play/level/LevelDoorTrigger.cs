using Engine;

namespace Game.Level;

/// <summary>
/// The door's trigger of a level object: hands every collider that enters it to the level root, which lets only
/// the character's layer finish the level. Stands in for the scene-event wiring of a trigger relay.
/// </summary>
public class LevelDoorTrigger : Behaviour
{
    public BaseLevelCtrl? level;

    protected override void Awake()
    {
        if (level == null) level = GetComponentInParent<BaseLevelCtrl>();
    }

    protected override void OnTriggerEnter(Collider2D other) => level?.OnActorTrigger2D(other);
}
