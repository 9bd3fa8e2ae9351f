using Engine;
using Game.Events;
using Game.UI;
using Velk.EventSystem;

namespace Game;

/// <summary>The pause button of the level-42 panel: besides its own action, a click sends the item event with id 1.</summary>
public class Level42UICtrl : Behaviour, IEventSender
{
    public CustomButton? pauseBtn;
    private CustomButtonClick? _onClick;

    protected override void Start()
    {
        if (!pauseBtn.IsAlive())
        {
            LogConsole.Warning("[Level42UICtrl] 'pauseBtn' is not set; the pause button sends nothing");
            return;
        }
        pauseBtn!.OnClick += _onClick ??= OnClickPause;
    }

    public void OnClickPause(CustomButton btn) => this.DispatchEvent(Witness<OnTiggerItemEvent>._, Level42Ctrl.PauseEventId);

    protected override void OnDestroy()
    {
        if (pauseBtn.IsAlive() && _onClick != null) pauseBtn!.OnClick -= _onClick;
    }
}
