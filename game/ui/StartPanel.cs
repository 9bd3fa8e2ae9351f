using System.Numerics;
using Config;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Events;
using Game.Play;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The title screen on the Normal layer. The play button enters the current level and closes the panel a second
/// later; the level-select button opens the level chooser behind a circle wipe; the settings button opens the
/// settings popup out of a level. The title art plays "loading" once, then loops "loading01"; each opening pops the
/// play button in (1 s) and slides the level-select button in (1.4 s), on game time. Main thread only.
/// </summary>
public class StartPanel : BaseUIView, IDebuger, IEventSender
{
    public const string ClassName = nameof(StartPanel);
    public const float CloseDelaySeconds = 1f;

    public UISpineCtrl? spineCtrl;
    public CustomButton? GmBtn;
    public CustomButton? TestBtn;
    public CustomButton? SettingBtn;
    public CustomButton? PlayBtn;
    public CustomButton? ChoiceLevelBtn;
    public Text? PlayTxt;

    // Counts the requests to show the panel, so a close planned by a play tap is dropped when the play flow
    // comes back here before it (a level that could not be built) and never leaves an empty screen.
    private int _showings;

    public static StartPanel? Create()
    {
        var view = UIManager.Instance.OpenUI<StartPanel>(ClassName, UILayer.Normal, true, false);
        if (view != null) view._showings++;
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (PlayBtn != null) PlayBtn.OnClick += OnClickPlay;
        if (ChoiceLevelBtn != null) ChoiceLevelBtn.OnClick += OnShowChoiceLevel;
        if (SettingBtn != null) SettingBtn.OnClick += ShowSetting;
        PlayTitleAnimation();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        PlayEntrance();
    }

    protected override void OnDestroy()
    {
        if (PlayBtn.IsAlive()) PlayBtn!.Transform.KillTweens();
        base.OnDestroy();
    }

    private void PlayTitleAnimation()
    {
        if (spineCtrl == null) return;
        var entry = spineCtrl.PlayAnimation("loading", false, true);
        if (entry != null) entry.Completed += _ => spineCtrl?.PlayAnimation("loading01", true, true);
    }

    private void PlayEntrance()
    {
        if (PlayBtn != null)
        {
            var t = PlayBtn.Transform;
            t.KillTweens();
            t.LocalScale = Vector2.Zero;
            t.TweenScale(1f, 0.4f).WithDelay(1f).WithEase(Ease.OutBack, 3f);
        }
        if (ChoiceLevelBtn != null && ChoiceLevelBtn.Transform is RectTransform r)
        {
            r.KillTweens();
            r.AnchoredPosition = new Vector2(300f, r.AnchoredPosition.Y);
            var y = r.AnchoredPosition.Y;
            Tween.Value(300f, 0f, 0.3f, x => r.AnchoredPosition = new Vector2(x, y)).WithDelay(1.4f).WithTarget(r);
        }
    }

    public void OnClickPlay(CustomButton? button)
    {
        var sort = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level?.CurrentLevelSort : null;
        if (sort == null)
        {
            LogConsole.Warning("[StartPanel] No level to enter yet.");
            return;
        }
        this.DispatchEvent(Witness<EnterLevelEvent>._, sort);
        WaitToClose().Forget();
    }

    public async Task WaitToClose()
    {
        var showing = _showings;
        try
        {
            await FrameTask.Delay(CloseDelaySeconds, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (showing != _showings) return;
        UIManager.Instance.CloseUI(this);
    }

    /// <summary>The level-select button: a circle wipe, then the level chooser.</summary>
    public void OnShowChoiceLevel(CustomButton? button) => ClickTransformPanel.Create(() => ChoiceLevelPanel.Create());

    /// <summary>The settings button: the settings popup in its out-of-level form.</summary>
    public virtual void ShowSetting(CustomButton? button) => GameSettingPopup.Create(false);

    /// <summary>A developer check of the toasts; no button is bound to it.</summary>
    public void TestTips(CustomButton? button) => SystemTips.Show(Transform.Parent, "Test tips");
}
