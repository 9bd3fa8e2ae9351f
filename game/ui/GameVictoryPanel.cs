using Config;
using Engine;
using Engine.Animation;
using Engine.Localization;
using Engine.Tweens;
using Engine.UI;
using Game.Events;
using Game.Play;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The popup after a won level: the skeleton's "in" plays, its "NextLevel" event fades the next button in, the end
/// of "in" types the level's congratulation text (1 s, real time) and then makes the button usable; "idle" loops.
/// While the text types, the next level is read ahead (<see cref="PlayCtrl.ReadNextLevelAhead"/>). The next button closes
/// the panel and asks for the next level. The animation listeners live from opening to
/// closing, so they never pile up across levels. Main thread only.
/// </summary>
public class GameVictoryPanel : BaseUIView, IEventSender, IDebuger
{
    public const string ClassName = nameof(GameVictoryPanel);

    public Text? title;
    public Text? tips;
    public CanvasGroup? nextBtn;
    public UISpineCtrl? spineCtrl;
    private LevelData? _data;
    private string _tipsKey = "";
    public CustomButton? NextBtn;
    public Text? TipsTxt;
    public Text? NextlevelTxt;

    private AnimationTracks? _listened;
    private Tween _typing;
    private Tween _fade;

    public LevelData? Data => _data;

    public static GameVictoryPanel? Create(LevelData? data)
    {
        var view = UIManager.Instance.OpenUI<GameVictoryPanel>(ClassName, UILayer.Popup, true, false);
        if (view == null) return null;
        view._data = data;
        view._tipsKey = data?.CongraktTips ?? "";
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (NextBtn != null) NextBtn.OnClick += OnNextLevel;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        if (NextBtn != null) NextBtn.Interactable = false;
        OpenAnimation();
    }

    public override void OnClose()
    {
        base.OnClose();
        StopListening();
        if (_typing.IsActive) _typing.Kill();
        if (_fade.IsActive) _fade.Kill();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    public void OpenAnimation()
    {
        if (title != null) title.Color = new Color(1f, 1f, 1f, 1f);
        if (tips != null) tips.Content = "";
        if (nextBtn != null) nextBtn.Alpha = 0f;
        if (spineCtrl == null) return;
        spineCtrl.PlayAnimation("in", false, true);
        var state = spineCtrl.GetAnimationState();
        if (state == null) return;
        StopListening();
        state.EventFired += OnSpineEvent;
        state.Completed += OnAnimationCompleted;
        _listened = state;
    }

    public void OnSpineEvent(TrackPlay? entry, SkeletonEvent? e)
    {
        if (entry == null || e == null) return;
        if (!string.Equals(entry.AnimationName, "in", StringComparison.OrdinalIgnoreCase) || e.Name != "NextLevel") return;
        var group = nextBtn;
        if (group != null)
        {
            if (_fade.IsActive) _fade.Kill();
            _fade = Tween.Value(group.Alpha, 1f, 0.2f, a => group.Alpha = a).WithDelay(0.15f).Unscaled().WithTarget(group);
        }
        LogConsole.Info("Text ----------- ");
    }

    private void OnAnimationCompleted(TrackPlay entry)
    {
        RefreshTips();
        spineCtrl?.PlayAnimation("idle", true, true);
    }

    public void RefreshTips()
    {
        // A level without a congratulation (the placeholder) has nothing to type: the button is usable at once,
        // or the panel could never be left.
        if (string.IsNullOrEmpty(_tipsKey))
        {
            if (NextBtn != null) NextBtn.Interactable = true;
            return;
        }
        if (_typing.IsActive) _typing.Kill();
        var text = Localization.Translate(_tipsKey, new TranslateOptions(FixRightToLeft: false));
        LogConsole.Info("[GameVictoryPanel] RefreshTips: key=" + _tipsKey + ", text=\"" + text + "\"");
        var label = TipsTxt;
        if (label == null)
        {
            if (NextBtn != null) NextBtn.Interactable = true;
            return;
        }
        label.RichText = true;
        _typing = Tween.Typing(s => label.Content = s, text, 1f, true)
            .Unscaled()
            .WithTarget(label)
            .WhenCompleted(() =>
            {
                if (NextBtn != null) NextBtn.Interactable = true;
            });
        ReadNextLevelAhead().Forget();
    }

    // A frame after the typing starts, so that frame does not carry the read as well.
    private async Task ReadNextLevelAhead()
    {
        try
        {
            await FrameTask.NextFrame(DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (PlayCtrl.IsInitialized) PlayCtrl.Instance.ReadNextLevelAhead();
    }

    public void OnNextLevel(CustomButton? button)
    {
        UIManager.Instance.CloseUI(this);
        this.DispatchEvent(Witness<EnterNextLevelEvent>._);
    }

    private void StopListening()
    {
        if (_listened == null) return;
        _listened.EventFired -= OnSpineEvent;
        _listened.Completed -= OnAnimationCompleted;
        _listened = null;
    }
}
