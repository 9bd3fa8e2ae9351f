using System.Globalization;
using Config.Game;
using Engine;
using Engine.UI;
using Game.Common;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Game.Services;
using GameCommon;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Utils.Extensions;
using Velk.EventSystem;
using Velk.SaveModule;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The developer panel on the System layer, behind the developer code entry: test ads, the mediation debugger,
/// the next and previous level, the loading transition alone, a forced win, five hints, a purchase restore, the
/// waiting popup and a wipe of the saved records that then quits. Its labels show the interstitial counters and
/// the level timers at all times, and while the lists are shown the language and the device and user ids, which
/// can be copied; the ids are shown and logged only masked. It calls the SDK facade, the ad helper and the
/// purchase facade of the game services, which stand above the panels: those arrows run up by design. It has no
/// close button and stays until the game ends. Main thread only.
/// </summary>
public class GMPanel : BaseUIView, IEventSender
{
    public const string ClassName = nameof(GMPanel);
    public const string TestPlacement = nameof(RewardPlacement.GameTest);
    public const int TestHints = 5;
    // Characters of an id left visible at each end, as the SDK's log shows ids.
    public const int IdVisibleChars = 2;

    public ScrollView? View1;
    public ScrollView? View2;
    private bool _isView1Visible;
    public CustomButton? SwitchBtn;
    public CustomButton? NextLevelBtn;
    public CustomButton? LastLevelBtn;
    public CustomButton? RewardAdBtn;
    public CustomButton? InterstitialBtn;
    public CustomButton? DebugBtn;
    public CustomButton? EnterLevelLoadingBtn;
    public CustomButton? DeleteBtn;
    public CustomButton? VictoryBtn;
    public CustomButton? Purchase1Btn;
    public CustomButton? RestoreBtn;
    public CustomButton? WaitingPopupBtn;
    public Text? SwitchTxt;

    // The overlay's labels and id buttons, drawn by the UI in place of an immediate-mode pass.
    public Text? FailCountTxt;
    public Text? CooldownTxt;
    public Text? IntervalTxt;
    public Text? LevelTimeTxt;
    public Text? TotalTimeTxt;
    public GameObject? Identifiers;
    public Text? LanguageTxt;
    public CustomButton? DevIdBtn;
    public Text? DevIdTxt;
    public CustomButton? UserIdBtn;
    public Text? UserIdTxt;

    private int _failCount = int.MinValue, _cooldown = int.MinValue, _interval = int.MinValue;
    private float _levelTime = float.NaN;
    private string? _levelPath;
    private long _totalTime = long.MinValue;

    public bool IsView1Visible => _isView1Visible;

    public static GMPanel? Create() => UIManager.Instance.OpenUI<GMPanel>(ClassName, UILayer.System, true, false);

    public override void OnCreate()
    {
        base.OnCreate();
        if (View1 != null) _isView1Visible = View1.GameObject.ActiveSelf;
        if (SwitchBtn != null) SwitchBtn.OnClick += OnSwitchBtnClick;
        Bind(RewardAdBtn, TestForRewardAd);
        Bind(InterstitialBtn, TestForInterstitialAd);
        Bind(NextLevelBtn, NextLevel);
        Bind(LastLevelBtn, LastLevel);
        Bind(EnterLevelLoadingBtn, EnterLevelLoadingPanel);
        Bind(DeleteBtn, DeleteAllData);
        Bind(VictoryBtn, SendVictoryEvent);
        Bind(Purchase1Btn, TryToPurchase5Tips);
        Bind(RestoreBtn, TryToRestorePurchase);
        Bind(WaitingPopupBtn, ShowWaitingPopup);
        Bind(DebugBtn, ShowMaxDebug);
        if (DevIdBtn != null) DevIdBtn.OnClick += _ => CopyDeviceId();
        if (UserIdBtn != null) UserIdBtn.OnClick += _ => CopyUserId();
        SetView1Visible(false);
        RefreshOverlay();
    }

    private static void Bind(CustomButton? button, Action action)
    {
        if (button != null) button.OnClick += _ => action();
    }

    public void SetView1Visible(bool visible)
    {
        _isView1Visible = visible;
        if (View1 != null)
        {
            View1.GameObject.SetActive(visible);
            if (View2 != null) View2.GameObject.SetActive(visible);
        }
        if (Identifiers != null) Identifiers.SetActive(visible);
        if (visible) RefreshIdentifiers();
    }

    public void OnSwitchBtnClick(CustomButton? button = null)
    {
        SetView1Visible(!_isView1Visible);
        if (SwitchTxt != null) SwitchTxt.Content = "Gm: " + (_isView1Visible ? "True" : "False");
    }

    public void TestForRewardAd()
    {
        var sdk = GameSDKService.Instance;
        LogConsole.Info(string.Format("[GMPanel AdTest] AD is Ready {0} ", sdk.IsAdsReady));
        LogConsole.Info(string.Format("[GMPanel AdTest] ReawrdAD is Ready {0} ", sdk.IsRewardAdReady));
        LogConsole.Info(string.Format("[GMPanel AdTest] SDK is Ready {0} ", sdk.IsInitialized));
        Game.Services.RewardAdHelper.TryToShowRewardAd(TestPlacement, "U_HurryTips_GetAnswer_succeed", "U_HurryTips_GetAnswer_failed",
            (_, _) => GameSDKService.Instance.LoadRewardAd());
    }

    public void TestForInterstitialAd()
    {
        var sdk = GameSDKService.Instance;
        LogConsole.Info(string.Format("[GMPanel AdTest] AD is Ready {0} ", sdk.IsAdsReady));
        LogConsole.Info(string.Format("[GMPanel AdTest] Interstitial is Ready {0} ", sdk.IsInterstitialAdReady));
        sdk.ShowInterstitial(nameof(InterstitialPlacement.GameTest), (placement, success) =>
        {
            LogConsole.Info(string.Format("[GMPanel AdTest] placement: {0}, isSuc: {1}", placement, success));
            if (success) this.DispatchEvent(Witness<PlayInterstitialAdEvent>._);
        });
    }

    public void NextLevel() => MoveLevel(1);

    public void LastLevel() => MoveLevel(-1);

    private void MoveLevel(int step)
    {
        var level = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level : null;
        if (level == null)
        {
            LogConsole.Warning("[GMPanel] No level table yet; no level to move to.");
            return;
        }
        level.SetCurrentLevel(level.CurrentLevel + step);
        var sort = level.CurrentLevelSort;
        if (sort != null) this.DispatchEvent(Witness<EnterLevelEvent>._, sort);
    }

    public void EnterLevelLoadingPanel() => EnterLevelLoading.Create(null);

    /// <summary>Removes the save module's own keys and files (nothing else of the data folder), then quits.</summary>
    public void DeleteAllData()
    {
        var db = DBManager.Instance;
        db.ClearPlayerPrefsCache(true);
        db.ClearJsonCache(true);
        Application.Quit();
    }

    public void SendVictoryEvent() => this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.SUCCESS);

    public void TryToPurchase5Tips()
    {
        var bag = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Bag : null;
        if (bag == null)
        {
            LogConsole.Warning("[GMPanel] No inventory yet; no hints added.");
            return;
        }
        bag.AddTool(GameProps.Tips, TestHints, RewardType.Other, true);
    }

    public void TryToRestorePurchase()
    {
        var purchase = MonoSingleton<GameManager>.IsInitialized ? GameManager.Instance?.Purchase : null;
        if (purchase == null)
        {
            LogConsole.Warning("[GMPanel] No purchase facade yet; nothing to restore.");
            return;
        }
        _ = RestoreQuietly(purchase);
    }

    // The answer does not matter here; a failure is still logged rather than lost.
    private static async Task RestoreQuietly(PurchaseManager purchase)
    {
        try
        {
            await purchase.Restore();
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[GMPanel] The purchase restore failed");
        }
    }

    public void ShowWaitingPopup() => WaitingPopup.Create(true);

    public void ShowMaxDebug() => GameSDKService.Instance.ShowMaxDebugger();

    /// <summary>A stored interstitial time as the counters would show it: local time and the seconds, or why not.</summary>
    public static string FormatInterstitialDate(long unixSeconds)
    {
        if (unixSeconds <= 0) return "N/A (0)";
        try
        {
            var local = DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToLocalTime().DateTime;
            return string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:ss} ({1})", local, unixSeconds);
        }
        catch (ArgumentOutOfRangeException)
        {
            return string.Format(CultureInfo.InvariantCulture, "Invalid ({0})", unixSeconds);
        }
    }

    /// <summary>An id as the panel shows and logs it: its two first and last characters, stars between.</summary>
    public static string MaskId(string? id) => id.ToSecretString(IdVisibleChars);

    public void CopyDeviceId()
    {
        var id = Application.deviceUniqueIdentifier;
        Clipboard.Text = id;
        LogConsole.Info("[GMPanel] DevID copied: " + MaskId(id));
    }

    public void CopyUserId()
    {
        var id = UserId() ?? "";
        Clipboard.Text = id;
        LogConsole.Info("[GMPanel] UDID copied: " + MaskId(id));
    }

    private static string? UserId() => AccountDataStore.Instance.Uid;

    protected override void Update() => RefreshOverlay();

    /// <summary>Brings the labels up to date; a text is rebuilt only when its figure changed.</summary>
    public void RefreshOverlay()
    {
        var data = DB.GameData;
        var fails = data?.InterstitialFailCount ?? 0;
        if (fails != _failCount && FailCountTxt != null)
            FailCountTxt.Content = string.Format(CultureInfo.InvariantCulture, "插屏记录失败次数: {0}", _failCount = fails);
        var play = PlayCtrl.IsInitialized ? PlayCtrl.Instance : null;
        var cooldown = play?.InterstitialAdPolicy?.CurrentInterstitialCD ?? 0;
        if (cooldown != _cooldown && CooldownTxt != null)
            CooldownTxt.Content = string.Format(CultureInfo.InvariantCulture, "插屏记录CD: {0}", _cooldown = cooldown);
        var interval = ConfigManager.RemoteConfig.GetAdInterstitialShowIntervalCount() - (data?.InterstitialLevelSuccessCount ?? 0);
        if (interval != _interval && IntervalTxt != null)
            IntervalTxt.Content = string.Format(CultureInfo.InvariantCulture, "插屏间隔差值: {0}  (Remote 间隔 - 成功关卡数)", _interval = interval);

        var state = play?.Level?.CurrentLevelState;
        var path = state?.LevelPath;
        var running = !string.IsNullOrEmpty(path);
        if (LevelTimeTxt != null && LevelTimeTxt.GameObject.ActiveSelf != running) LevelTimeTxt.GameObject.SetActive(running);
        if (TotalTimeTxt != null && TotalTimeTxt.GameObject.ActiveSelf != running) TotalTimeTxt.GameObject.SetActive(running);
        if (!running) return;
        var seconds = state!.CurrentLevelTimeSeconds;
        if (seconds != _levelTime && LevelTimeTxt != null)
            LevelTimeTxt.Content = string.Format(CultureInfo.InvariantCulture, "当次时长: {0:F2}", _levelTime = seconds);
        var total = data != null && data.LevelPlayDuration.TryGetValue(path!, out var ms) ? ms : 0L;
        if ((total != _totalTime || !string.Equals(path, _levelPath, StringComparison.Ordinal)) && TotalTimeTxt != null)
        {
            _totalTime = total;
            _levelPath = path;
            TotalTimeTxt.Content = string.Format(CultureInfo.InvariantCulture, "总时长（毫秒）[{0}]: {1}", path, total);
        }
    }

    private void RefreshIdentifiers()
    {
        var setting = DBManager.Instance.Get<GameSetting>();
        if (LanguageTxt != null) LanguageTxt.Content = "Current Language: " + (setting?.CurrentLanguageKeyCode ?? "");
        if (DevIdTxt != null) DevIdTxt.Content = "DevID: " + MaskId(Application.deviceUniqueIdentifier);
        if (UserIdTxt != null) UserIdTxt.Content = "User ID: " + MaskId(UserId());
    }
}
