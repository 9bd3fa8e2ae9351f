using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// The keypad board of level 6: the board's trigger relay tells the panel when the character steps up to the
/// board (<see cref="SwitchObjActiveEvent"/> true) and away from it (false). The collider is not looked at.
/// </summary>
public class PasswordBoard : Behaviour, IEventSender
{
    public void OnEnterTrigger(Collider2D? other) => this.DispatchEvent(Witness<SwitchObjActiveEvent>._, true);

    public void OnExitTrigger(Collider2D? other) => this.DispatchEvent(Witness<SwitchObjActiveEvent>._, false);
}
