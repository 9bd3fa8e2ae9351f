using System.Globalization;
using Config.Game;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Events;
using Game.Play;
using GameCommon;
using Velk.EventSystem;
using Velk.Logger;

namespace Game.UI;

/// <summary>
/// A prop counter with a shop button (in the hint popup). For hints it shows "∞" while unlimited hints are owned;
/// otherwise it shows the count and, when it follows prop changes, counts from the old to the new count over
/// 0.4 s of real time. The shop it opens does not resume play. Main thread only.
/// </summary>
public class PropBlock : BaseAutoUIBind, IDebuger
{
    public const string Unlimited = "∞";
    public const float CountSeconds = 0.4f;

    public GameProps Prop = GameProps.Tips;
    public bool IsAutoUpdate = true;
    private EventSubscriber? _subscriber;
    public CustomButton? ShopBtn;
    public Text? CountTxt;

    protected override void Awake()
    {
        if (IsAutoUpdate)
        {
            EventsUtils.ResetEvents(ref _subscriber);
            _subscriber!.Subscribe<UpdatePropEvent>(OnPropUpdate);
        }
        Init();
    }

    public override void Init()
    {
        if (ShopBtn != null) ShopBtn.OnClick += ShowShop;
    }

    protected override void OnEnable() => BindData(Bag?.GetToolCount(Prop) ?? 0);

    protected override void OnDestroy()
    {
        if (CountTxt != null) Tween.KillTweensOf(CountTxt);
        EventsUtils.ResetEvents(ref _subscriber);
    }

    public void BindData(int count)
    {
        if (CountTxt == null) return;
        if (Tween.IsTweening(CountTxt)) Tween.KillTweensOf(CountTxt);
        CountTxt.Content = ShowsUnlimited() ? Unlimited : count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPropUpdate(UpdatePropEvent e)
    {
        if (CountTxt == null) return;
        if (ShowsUnlimited())
        {
            Tween.KillTweensOf(CountTxt);
            CountTxt.Content = Unlimited;
            return;
        }
        if (e.Prop != Prop) return;
        Tween.KillTweensOf(CountTxt);
        var label = CountTxt;
        Tween.Counter(s => label.Content = s, e.OldCount, e.NewCount, CountSeconds, "N0", CultureInfo.CurrentCulture)
            .Unscaled().WithTarget(label);
    }

    public void ShowShop(CustomButton? button = null) => ShopPanel.Create(false, GameTipsPopup.ClassName);

    private bool ShowsUnlimited() => Prop == GameProps.Tips && Bag?.HasTool(GameProps.UnlimitTips) == true;

    private static SimpleBag? Bag => PlayCtrl.IsInitialized ? PlayCtrl.Instance.Bag : null;
}
