using Config.Game;
using Engine;
using Engine.Animation;
using Engine.Localization;
using Engine.UI;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Game.Services;
using GameCommon;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The in-level hint popup on the Popup layer, in three layouts that stack as separate views: "GameTipsPopup"
/// (Normal: spend hints on the level), "GameTipsPopup_2" (Lack: too few hints, a rewarded ad grants one) and
/// "GameTipsPopup_3" (PassLevel: the level's answer, and a rewarded ad that passes the level). Play is paused
/// while any of them is shown, and a close resumes play only when no layout of the hint flow is left open. Each
/// layout is created once and kept by the UI manager. It calls up to game/services by design: rewarded ads come
/// through <see cref="RewardAdHelper"/>. Main thread only.
/// </summary>
public class GameTipsPopup : BaseUIView, IEventSender, IDebuger
{
    public const string ClassName = nameof(GameTipsPopup);
    public const string LackPath = ClassName + "_2";
    public const string PassLevelPath = ClassName + "_3";
    public const string AnimInFormat = "ui_{0}_in";
    public const string AnimIdleFormat = "ui_{0}_idle";

    public enum TipPopupState
    {
        Normal = 0,
        Lack = 1,
        PassLevel = 2,
    }

    public UISpineCtrl? spineCtrl;
    public TipPopupState state;
    public CustomButton? CloseBtn;
    public CustomButton? YesBtn;
    public CustomButton? NoBtn;
    public Text? TipTxt;
    public Text? Loading3Txt;
    public Text? YesTxt;
    public Text? NoTxt;

    private TrackPlay? _inEntry;

    private static readonly string[] FlowPaths = [ClassName, LackPath, PassLevelPath];

    /// <summary>Opens the offer, or the answer once a hint was used on this level, and pauses play.</summary>
    public static GameTipsPopup? Create()
    {
        var path = CurrentLevelHasTips() ? PassLevelPath : ClassName;
        var view = UIManager.Instance.OpenUI<GameTipsPopup>(path, UILayer.Popup, true, false);
        if (view != null) view.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PAUSE);
        return view;
    }

    /// <summary>Opens the "not enough hints" layout over the offer; play is already paused.</summary>
    public static GameTipsPopup? CreateLackStatePopup()
        => UIManager.Instance.OpenUI<GameTipsPopup>(LackPath, UILayer.Popup, true, false);

    public override void OnCreate()
    {
        base.OnCreate();
        if (CloseBtn != null) CloseBtn.OnClick += Close;
        if (NoBtn != null) NoBtn.OnClick += Close;
        if (YesBtn != null)
        {
            CustomButtonClick yes = state switch
            {
                TipPopupState.Normal => TryToUseTips,
                TipPopupState.Lack => ShowRewardAd,
                TipPopupState.PassLevel => TryToPassLevel,
                _ => static _ => { },
            };
            YesBtn.OnClick += yes;
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        if (state == TipPopupState.PassLevel && TipTxt != null)
        {
            var term = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level?.CurrentLevelData?.AnswerTips : null;
            TipTxt.Content = string.IsNullOrEmpty(term) ? "" : Localization.Translate(term);
        }
        PlayOpenAnimation();
    }

    public override void OnClose()
    {
        base.OnClose();
        StopListening();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>The word of this layout's animations: "ui_{word}_in" once, then "ui_{word}_idle" looped.</summary>
    public string AnimationWord => state switch
    {
        TipPopupState.PassLevel => "understand",
        TipPopupState.Lack => "want",
        _ => "dizziness",
    };

    private void PlayOpenAnimation()
    {
        if (spineCtrl == null) return;
        var entry = spineCtrl.PlayAnimation(string.Format(AnimInFormat, AnimationWord), false, true);
        if (entry == null || ReferenceEquals(entry, _inEntry)) return;
        StopListening();
        _inEntry = entry;
        entry.Completed += OnInCompleted;
    }

    private void OnInCompleted(TrackPlay entry)
    {
        StopListening();
        spineCtrl?.PlayAnimation(string.Format(AnimIdleFormat, AnimationWord), true, true);
    }

    private void StopListening()
    {
        if (_inEntry == null) return;
        _inEntry.Completed -= OnInCompleted;
        _inEntry = null;
    }

    // ---- buttons ----

    /// <summary>The offer's yes: unlimited hints pay nothing; too few hints open the Lack layout; else the price is paid and the answer opens.</summary>
    public void TryToUseTips(CustomButton? button = null)
    {
        var bag = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Bag : null;
        if (bag == null)
        {
            LogConsole.Error("[GameTipsPopup] No inventory: the play controller is not ready.");
            return;
        }
        if (!bag.HasTool(GameProps.UnlimitTips))
        {
            var count = bag.GetToolCount(GameProps.Tips);
            var price = TipCost();
            if (count < price)
            {
                CreateLackStatePopup();
                return;
            }
            if (price > 0) bag.RemoveTool(GameProps.Tips, price, CostType.Hint, true);
        }
        this.DispatchEvent(Witness<UseTipsEvent>._);
        Create();
    }

    /// <summary>The Lack layout's yes: a rewarded ad grants one hint, which is then spent as the offer's yes does.</summary>
    public void ShowRewardAd(CustomButton? button = null)
        => RewardAdHelper.TryToShowRewardAd(nameof(RewardPlacement.InGameTips), "U_HurryTips_GetAnswer_succeed",
            "U_HurryTips_GetAnswer_failed", OnRewardAdCallback);

    public void OnRewardAdCallback(string placement, bool success)
    {
        if (!success) return;
        var bag = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Bag : null;
        if (bag == null) return;
        bag.AddTool(GameProps.Tips, 1, RewardType.Ad, true);
        TryToUseTips();
    }

    /// <summary>The answer layout's yes: a rewarded ad passes the level.</summary>
    public void TryToPassLevel(CustomButton? button = null)
        => RewardAdHelper.TryToShowRewardAd(nameof(RewardPlacement.InGamePassLevel), "U_HurryTips_RewardVideo_succeed",
            "U_HurryTips_RewardVideo_failed", OnPassLevelRewardAdCallback);

    public void OnPassLevelRewardAdCallback(string placement, bool success)
    {
        if (!success) return;
        UIManager.Instance.CloseAllUI(UILayer.Popup);
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.SUCCESS);
    }

    /// <summary>
    /// Close and no: once a hint was used every popup of the layer closes, else only this one (when on top). Play
    /// resumes only when no layout of the hint flow is still open, so closing the Lack layout over the offer keeps
    /// the level paused behind the offer.
    /// </summary>
    public void Close(CustomButton? button = null)
    {
        if (CurrentLevelHasTips()) UIManager.Instance.CloseAllUI(UILayer.Popup);
        else UIManager.Instance.CloseUI(this);
        if (!AnyFlowPopupOpen()) this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PLAYING);
    }

    private static bool AnyFlowPopupOpen()
    {
        foreach (var path in FlowPaths)
        {
            var view = UIManager.Instance.GetUI<GameTipsPopup>(path);
            if (view != null && view.IsOpen) return true;
        }
        return false;
    }

    private static bool CurrentLevelHasTips()
        => PlayCtrl.IsInitialized && PlayCtrl.Instance.Level?.CurrentLevelState.HasTips == true;

    private static int TipCost() => ConfigManager.RemoteConfig.GetGlobalTipCostCount();
}
