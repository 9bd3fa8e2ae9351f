using Engine;
using Engine.UI;
using Game.Events;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// On a gameplay panel: its dive button sends <see cref="PlayerDiveEvent"/> with true when pressed and false when
/// released (a cancelled press counts as a release). Bound when the panel starts; binding again never doubles.
/// </summary>
public class GamePlayPanel_PlayerDive : Behaviour, IEventSender
{
    public PointerEventTrigger? btn;

    private Action<PointerInfo>? _down, _up;

    protected override void Start()
    {
        if (!btn.IsAlive())
        {
            LogConsole.Warning("[GamePlayPanel_PlayerDive] no dive button is set; diving is off");
            Enabled = false;
            return;
        }
        _down ??= _ => DiveButton();
        _up ??= _ => CancelDiveButton();
        var entries = btn!.Entries;
        entries.RemoveAll(e => ReferenceEquals(e.Callback, _down) || ReferenceEquals(e.Callback, _up));
        btn.Add(PointerEventKind.Down, _down);
        btn.Add(PointerEventKind.Up, _up);
        btn.Add(PointerEventKind.Cancel, _up);
    }

    public void DiveButton()
    {
        LogConsole.Info("--------------");
        this.DispatchEvent(Witness<PlayerDiveEvent>._, true);
    }

    public void CancelDiveButton() => this.DispatchEvent(Witness<PlayerDiveEvent>._, false);
}
