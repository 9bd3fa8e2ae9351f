using Engine;
using Engine.Tweens;
using Game.Events;
using Velk.EventSystem;

namespace Game.UI;

/// <summary>
/// Level 6's part of the gameplay panel: the use button pops up while the character stands at the keypad board,
/// shrinks away when it leaves or when the right code sends item event 1, and opens the keypad popup when tapped.
/// </summary>
public class Level6GamePanelFeature : Behaviour
{
    public const float PopDuration = 0.1f;
    public const int CodeEventId = 1;

    private EventSubscriber? _subscriber;
    public CustomButton? Use_btn;

    private Action<SwitchObjActiveEvent>? _onSwitch;
    private Action<OnTiggerItemEvent>? _onItem;
    private CustomButtonClick? _onClick;

    public EventSubscriber? Subscriber => _subscriber;

    protected override void Awake()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onSwitch ??= OnSwitchObj);
        _subscriber.Subscribe(_onItem ??= OnTiggerItem);
        if (Use_btn.IsAlive()) Use_btn!.OnClick += _onClick ??= OnShowPasswordPopup;
        else LogConsole.Warning("[Level6GamePanelFeature] Use_btn is not set; the keypad cannot be opened");
    }

    public void OnSwitchObj(SwitchObjActiveEvent e)
    {
        if (!Use_btn.IsAlive()) return;
        var t = Use_btn!.Transform;
        if (e.isShow)
        {
            t.GameObject.SetActive(true);
            t.KillTweens();
            t.LocalScale = new System.Numerics.Vector2(0.5f);
            t.TweenScale(1f, PopDuration).Unscaled(true);
        }
        else Shrink(t);
    }

    public void OnTiggerItem(OnTiggerItemEvent e)
    {
        if (e.EventId != CodeEventId || !Use_btn.IsAlive()) return;
        Shrink(Use_btn!.Transform);
    }

    public void OnShowPasswordPopup(CustomButton button) => PasswordPopup.Create();

    private static void Shrink(Transform t)
    {
        t.KillTweens();
        t.LocalScale = System.Numerics.Vector2.One;
        t.TweenScale(0f, PopDuration).Unscaled(true);
    }

    protected override void OnDestroy()
    {
        if (Use_btn.IsAlive())
        {
            if (_onClick != null) Use_btn!.OnClick -= _onClick;
            Use_btn!.Transform.KillTweens();
        }
        EventsUtils.ResetEvents(ref _subscriber);
    }
}
