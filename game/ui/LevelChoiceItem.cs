/*
 * Turns one level entry into a clickable cell. The owner panel is handed over through Init, then
 * SetData looks up the level's data, lets RefreshState work out the state and switch the art, and
 * attaches the click handler that fits that state. A tap goes to the owner through EnterLevel, or
 * to a rewarded ad whose callback unlocks the level and joins the same EnterLevel path. The alpha
 * fade runs apart from this and holds its own tween, so a newer fade or the cell's destruction can
 * stop it.
 */
using System.Globalization;
using Config;
using Config.Game;
using Config.Level;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Play;
using Game.Services;
using Velk.EventSystem;

namespace Game.UI;

/// <summary>
/// One cell of the level chooser: a level of the level order with its state (open, furthest reached, passed,
/// locked, locked behind an ad) and the art of that state. An open cell enters its level; an ad-locked cell asks
/// for a rewarded ad and, when it was watched, unlocks the level and enters it. It calls the rewarded-ad helper
/// of the game services, which stand above the panels: that arrow runs up by design. Main thread only.
/// </summary>
public class LevelChoiceItem : BaseAutoUIBind, IEventSender
{
    /// <summary>
    /// Taken from the enum member's name, so renaming that member changes the placement string
    /// handed to the ad helper.
    /// </summary>
    public const string UnlockPlacement = nameof(RewardPlacement.OutGameUnlockLevel);
    public const string UnlockSucceededTerm = "U_HurryTips_RewardVideo_succeed";
    public const string UnlockFailedTerm = "U_HurryTips_RewardVideo_failed";

    public enum State
    {
        Normal = 0,
        Max = 1,
        LevelLock = 2,
        AdLock = 3,
        Passed = 4,
    }

    private State _state;
    private LevelSort? _levelSort;
    private LevelData? _levelData;
    private ChoiceLevelPanel? _owner;
    public CanvasGroup? canvasGroup;
    private Tween _canvasGroupAlphaTween;
    public CustomButton? ClickAreaBtn;
    public Text? PassedTxt;
    public Text? CurrentTxt;
    public Text? AdLockTxt;
    public Text? NormalTxt;
    public Image? AdImg;
    public GameObject? PassedState;
    public GameObject? CurrentState;
    public GameObject? AdLockState;
    public GameObject? NormalState;

    public State CurrentCellState => _state;

    public LevelSort? LevelSort => _levelSort;

    public LevelData? LevelData => _levelData;

    public ChoiceLevelPanel? Owner => _owner;

    /// <summary>
    /// Needed before a tap can enter a level: without a live owner EnterLevel does nothing.
    /// </summary>
    public void Init(ChoiceLevelPanel owner) => _owner = owner;

    public override void Init()
    {
    }

    /// <summary>
    /// Null until the play controller is initialized; SetData then finds no level data and hides
    /// the cell.
    /// </summary>
    private static LevelCtrl? Levels => PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level : null;

    public void SetData(LevelSort? sort)
    {
        if (sort == null)
        {
            GameObject.SetActive(false);
            return;
        }
        _levelSort = sort;
        _levelData = Levels?.GetLevelDataById(sort.Path);
        if (_levelData == null)
        {
            GameObject.SetActive(false);
            return;
        }
        _state = State.Normal;
        GameObject.SetActive(true);
        RefreshState();
        // The handler depends on the state just computed, so this follows RefreshState. Clearing
        // first keeps a cell that is given data twice from entering its level twice on one tap. A
        // LevelLock cell gets no handler, so tapping it does nothing.
        BtnClearEvents();
        if (ClickAreaBtn == null) return;
        switch (_state)
        {
            case State.Normal:
            case State.Max:
            case State.Passed:
                ClickAreaBtn.OnClick += EnterLevel;
                break;
            case State.AdLock:
                ClickAreaBtn.OnClick += ShowRewardAd;
                break;
        }
    }

    /// <summary>
    /// Sets the state and the art only; the click handler is chosen in SetData, so a state change
    /// that should alter what a tap does has to go through there.
    /// </summary>
    public void RefreshState()
    {
        if (_levelSort == null) return;
        var id = _levelSort.Id;
        var levels = Levels;
        if (levels != null && levels.IsUnlock(id))
        {
            // The furthest level is tested before the passed ones, so a level that is both shows
            // as Max.
            if (levels.MaxLevel == id) _state = State.Max;
            else if (levels.IsPassed(id)) _state = State.Passed;
            else _state = State.Normal;
        }
        else _state = _levelData?.LockType == LevelLockType.Ad ? State.AdLock : State.LevelLock;

        if (PassedState.IsAlive()) PassedState!.SetActive(_state == State.Passed);
        if (NormalState.IsAlive()) NormalState!.SetActive(_state == State.Normal);
        if (CurrentState.IsAlive()) CurrentState!.SetActive(_state == State.Max);
        // Both locked states share one object; the ad icon on the next line is what tells them
        // apart.
        if (AdLockState.IsAlive()) AdLockState!.SetActive(_state is State.LevelLock or State.AdLock);
        if (AdImg.IsAlive()) AdImg!.GameObject.SetActive(_state == State.AdLock);
        // All four labels get the number, so whichever state object is active shows it: id 12
        // gives "12".
        var number = id.ToString(CultureInfo.InvariantCulture);
        foreach (var label in new[] { NormalTxt, AdLockTxt, CurrentTxt, PassedTxt })
            if (label.IsAlive()) label!.Content = number;
    }

    public void BtnClearEvents()
    {
        if (ClickAreaBtn == null) return;
        ClickAreaBtn.OnClick -= EnterLevel;
        ClickAreaBtn.OnClick -= ShowRewardAd;
    }

    public void EnterLevel(CustomButton? button = null)
    {
        if (_owner.IsAlive()) _owner!.EnterLevel(_levelSort);
    }

    public void ShowRewardAd(CustomButton? button = null)
    {
        if (_levelData == null) return;
        Game.Services.RewardAdHelper.TryToShowRewardAd(UnlockPlacement, UnlockSucceededTerm, UnlockFailedTerm, OnRewardAdCallback);
    }

    /// <summary>
    /// The level is unlocked before it is entered; a failed or unwatched ad changes nothing and
    /// leaves the cell locked.
    /// </summary>
    public void OnRewardAdCallback(string placement, bool success)
    {
        // The cell may have been given another level, or destroyed, while the ad played.
        if (!success || _levelSort == null || !this.IsAlive()) return;
        Levels?.UnlockLevel(_levelSort.Id);
        EnterLevel();
    }

    /// <summary>
    /// Fades the cell to a clamped alpha in one of three ways: at once, as a single delayed set, or
    /// as a tween. With value 1.4, duration 0 and delay -2 the alpha becomes 1 immediately; with
    /// delay 0.3 instead, it is set once after 0.3 s. The delayed forms run unscaled, so they
    /// ignore the game's time scale.
    /// </summary>
    public void SetCanvasGroupAlpha(float value, float duration, float delay)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup == null) return;
        // An earlier fade still running would go on writing the same alpha and fight the new one.
        if (_canvasGroupAlphaTween.IsActive) _canvasGroupAlphaTween.Kill();
        _canvasGroupAlphaTween = default;
        if (delay < 0f) delay = 0f;
        var group = canvasGroup;
        if (duration <= 0f && delay <= 0f)
        {
            group.Alpha = value;
            return;
        }
        if (duration <= 0f)
        {
            _canvasGroupAlphaTween = Tween.Call(delay, () => { if (group.IsAlive()) group.Alpha = value; }).WithTarget(group).Unscaled();
            return;
        }
        _canvasGroupAlphaTween = Tween.To(() => group.Alpha, a => group.Alpha = a, value, duration).WithTarget(group).WithDelay(delay).Unscaled();
    }

    protected override void OnDestroy()
    {
        if (_canvasGroupAlphaTween.IsActive) _canvasGroupAlphaTween.Kill();
        BtnClearEvents();
        base.OnDestroy();
    }
}
