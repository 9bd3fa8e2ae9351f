using Engine;
using Game.Events;
using Game.UI;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// On a gameplay panel: its dive button sends <see cref="PlayerDiveEvent"/> with true when pressed and false when
/// released (a cancelled press counts as a release). Bound when the panel starts; binding again never doubles.
/// </summary>
public class GamePlayPanel_PlayerDive : Behaviour, IEventSender
{
    public CustomButton? btn;

    protected override void Start()
    {
        if (!btn.IsAlive())
        {
            LogConsole.Warning("[GamePlayPanel_PlayerDive] no dive button is set; diving is off");
            Enabled = false;
            return;
        }
        btn!.OnClickDown -= DiveButton;
        btn.OnClickUp -= CancelDiveButton;
        btn.OnClickDown += DiveButton;
        btn.OnClickUp += CancelDiveButton;
    }

    public void DiveButton(CustomButton? button = null)
    {
        LogConsole.Info("--------------");
        this.DispatchEvent(Witness<PlayerDiveEvent>._, true);
    }

    public void CancelDiveButton(CustomButton? button = null) => this.DispatchEvent(Witness<PlayerDiveEvent>._, false);
}
