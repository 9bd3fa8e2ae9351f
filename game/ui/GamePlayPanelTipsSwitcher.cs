/*
 * Shows or hides one object as GamePlayPanelSwitchTipsEvent arrives; the object starts hidden in
 * Awake and stays so until an event with IsShow true.
 */
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game.UI;

/// <summary>The marker on the hint button: shown while a hint is being offered (<see cref="GamePlayPanelSwitchTipsEvent"/>).</summary>
public class GamePlayPanelTipsSwitcher : Behaviour
{
    public GameObject? target;
    private EventSubscriber? _subscriber;

    protected override void Awake()
    {
        // Must come before Subscribe: the field starts null and this call fills it.
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<GamePlayPanelSwitchTipsEvent>(OnSwitchTips);
        if (target.IsAlive()) target!.SetActive(false);
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);

    private void OnSwitchTips(GamePlayPanelSwitchTipsEvent e)
    {
        if (!target.IsAlive()) return;
        target!.SetActive(e.IsShow);
        LogConsole.Info("Tips Warnging : " + (e.IsShow ? "True" : "False"));
        // Only a show restarts the motion; a target without RotateFloatHandle is simply shown.
        if (e.IsShow) target.GetComponent<RotateFloatHandle>()?.ResetToStart();
    }
}
