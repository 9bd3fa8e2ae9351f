/*
 * Runs the change into a level as a chain of steps, each started by the end of the one before.
 * Create opens the view and OnOpen starts the page turn; its end calls OnPageTurnComplete, which
 * runs the opener's action and then StartEraseSequence. From there Update stamps the brush along
 * _currentErasePath until its end, the canvas group fades, and FinishAfterFade closes the view and
 * shows the banner. When no page can turn, OnOpen only sets _completeWhenCreated, because Create
 * has not stored the action yet, and Create then enters the chain itself.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweens;
using Engine.UI;
using Game.Events;
using Game.Play;
using Velk.EventSystem;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The transition into a level, on the Popup layer: a page turns (game time), its opener builds the level behind
/// it, then play is paused ("PAUSE") while the cover is erased along a spiral with a soft brush (real time), the
/// transition fades out and destroys itself, play resumes ("PLAYING") and the level banner shows. Without a page
/// or its page-curl material the opener's action still runs and the transition still closes, with an error
/// logged. Each transition is a fresh instance. Main thread only.
/// </summary>
public class EnterLevelLoading : BaseUIView, IEventSender
{
    public const string ClassName = nameof(EnterLevelLoading);

    public PageTurnEffect? _pageEffect;
    public BrushClearEffect? _brushEffect;
    public float _duration = 1.5f;
    public float _startDelay = 0.2f;
    /// <summary>
    /// Spacing of the stamps in path indices, not in screen distance: 0.25 puts four stamps on each
    /// stretch between neighbouring points.
    /// </summary>
    public float _stampPathStep = 0.25f;
    public bool _useProceduralPath = true;
    public int _spiralTurns = 4;
    public int _pathResolution = 100;
    /// <summary>
    /// Measured in screen fractions from the centre. The corners lie about 0.71 away, so 0.8
    /// carries the last turn past them.
    /// </summary>
    public float _maxRadius = 0.8f;
    public List<Transform?> _customPathPoints = new();
    public float _fadeDuration = 0.2f;
    public CanvasGroup? _canvasGroup;
    public UISkeleton? _graphsic;
    public float _graphicScaleDelay = 0.35f;
    public float _graphicScaleFrom = 0.8f;
    public float _graphicScaleDuration = 0.35f;
    public Ease _graphicScaleEase = Ease.OutBack;
    public Color _gizmoColor = new(0f, 1f, 0f, 1f);
    public float _gizmoRadius = 10f;
    private Action? _onPageTurnComplete;
    private Tween _fadeTween;
    private Tween _scaleTween;
    /// <summary>
    /// Set only when the parent canvas does not draw in screen space; ConvertTransformsToUV falls
    /// back to the canvas when it is null.
    /// </summary>
    private Camera? _uiCamera;
    private readonly List<Vector2> _currentErasePath = new();
    private float _eraseProgress;
    private float _eraseDelayTimer;
    /// <summary>
    /// Path index reached by the last frame's stamps; -1 before the first, which Update raises to
    /// 0.
    /// </summary>
    private float _lastStampPathIndex;
    private bool _isEraseSequenceActive;
    // Set when the opening could not turn a page: the turn's end is run as soon as the opener's action is known.
    private bool _completeWhenCreated;
    private bool _turnCompleted;

    public bool IsErasing => _isEraseSequenceActive;
    public IReadOnlyList<Vector2> CurrentErasePath => _currentErasePath;

    /// <summary>Opens a fresh transition; <paramref name="onPageTurnComplete"/> runs once, when the page has turned.</summary>
    public static EnterLevelLoading? Create(Action? onPageTurnComplete)
    {
        var view = UIManager.Instance.OpenUI<EnterLevelLoading>(ClassName, UILayer.Popup, false, false);
        if (view == null)
        {
            // Without its layout the level must still be entered.
            LogConsole.Error("[EnterLevelLoading] No transition layout; entering the level without it.");
            onPageTurnComplete?.Invoke();
            return null;
        }
        // Must come before the flag is checked, since OnPageTurnComplete takes the action from
        // this field.
        view._onPageTurnComplete = onPageTurnComplete;
        if (view._completeWhenCreated)
        {
            view._completeWhenCreated = false;
            view.OnPageTurnComplete();
        }
        return view;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        _turnCompleted = false;
        var canvas = GetComponentInParent<Canvas>();
        _uiCamera = canvas != null && !canvas.DrawsInScreenSpace ? canvas.EventCamera : null;
        if (_brushEffect == null) _brushEffect = GetComponentInChildren<BrushClearEffect>();
        if (_pageEffect == null) _pageEffect = GetComponentInChildren<PageTurnEffect>();
        if (_pageEffect == null)
        {
            LogConsole.Error("[EnterLevelLoading] No page to turn; the level is entered at once.");
            _completeWhenCreated = true;
            return;
        }
        _pageEffect.GameObject.SetActive(true);
        // A false result means the turn did not start, so its callback cannot be relied on and
        // Create has to continue the chain.
        if (!_pageEffect.TurnPage(-1.5f, 1.5f, OnPageTurnComplete))
        {
            LogConsole.Error("[EnterLevelLoading] The page cannot turn; the level is entered at once.");
            _completeWhenCreated = true;
            return;
        }
        PopInPicture().Forget();
    }

    public override void OnClose()
    {
        base.OnClose();
        StopSequence();
    }

    protected override void OnDestroy()
    {
        StopSequence();
        if (_fadeTween.IsActive) _fadeTween.Kill();
        base.OnDestroy();
    }

    /// <summary>
    /// Stops the picture's pop and the erasing, but not the fade, which OnDestroy kills separately.
    /// </summary>
    private void StopSequence()
    {
        if (_scaleTween.IsActive) _scaleTween.Kill();
        _scaleTween = default;
        _currentErasePath.Clear();
        _isEraseSequenceActive = false;
    }

    private async Task PopInPicture()
    {
        var picture = _graphsic;
        if (picture == null) return;
        try
        {
            await FrameTask.Delay(_graphicScaleDelay, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The picture may have been destroyed during the delay, even though this view was not.
        if (!picture.IsAlive()) return;
        if (_scaleTween.IsActive) _scaleTween.Kill();
        picture.Transform.LocalScale = new Vector2(_graphicScaleFrom, _graphicScaleFrom);
        _scaleTween = picture.Transform.TweenScale(1f, _graphicScaleDuration)
            .WithEase(_graphicScaleEase)
            .Unscaled()
            .WhenCompleted(() => _scaleTween = default)
            .WhenKilled(() => _scaleTween = default);
    }

    /// <summary>The page has turned: the opener builds the level, then the cover is erased.</summary>
    public void OnPageTurnComplete()
    {
        // Both the page's callback and Create can get here; the flag lets only the first call
        // through for each opening.
        if (_turnCompleted) return;
        _turnCompleted = true;
        var action = _onPageTurnComplete;
        _onPageTurnComplete = null;
        try
        {
            // A failure here is logged and the chain goes on, so the cover is still removed and
            // play still resumes.
            action?.Invoke();
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[EnterLevelLoading] entering the level failed");
        }
        // The action may have destroyed this view.
        if (!this.IsAlive()) return;
        var brush = _brushEffect;
        // Done before the page is hidden, so a picture placed under the page does not vanish with
        // it.
        if (_graphsic != null && brush != null) _graphsic.Transform.SetParent(brush.Transform, true);
        if (_pageEffect != null) _pageEffect.GameObject.SetActive(false);
        if (brush != null)
        {
            brush.GameObject.SetActive(true);
            brush.ClearMask();
        }
        StartEraseSequence();
    }

    public void StartEraseSequence()
    {
        // Sent before the path is checked; the early exit below goes through CloseSelf, which
        // sends PLAYING and so ends the pause too.
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PAUSE);
        var path = _useProceduralPath ? GenerateSpiralPath() : ConvertTransformsToUV(_customPathPoints);
        if (path == null || path.Count < 2)
        {
            LogConsole.Warning("[EnterLevelLoading] Path is empty or too short. Closing immediately.");
            CloseSelf();
            return;
        }
        _currentErasePath.Clear();
        _currentErasePath.AddRange(path);
        _isEraseSequenceActive = true;
        _eraseProgress = 0f;
        _eraseDelayTimer = 0f;
        _lastStampPathIndex = -1f;
    }

    public List<Vector2> GenerateSpiralPath()
    {
        var n = _pathResolution;
        var points = new List<Vector2>(Math.Max(0, n));
        for (var i = 0; i < n; i++)
        {
            // Angle and radius both grow evenly with t. With the defaults, point 0 is the centre
            // (0.5, 0.5) and point 99 has t = 1, four full turns and radius 0.8, which gives (1.3,
            // 0.5), beyond the right edge. A resolution of 1 yields only the centre and 0 or less
            // yields nothing; StartEraseSequence closes at once on either.
            var t = n > 1 ? (float)i / (n - 1) : 0f;
            var angle = t * MathF.PI * 2f * _spiralTurns;
            var r = t * _maxRadius;
            points.Add(new Vector2(0.5f + r * MathF.Cos(angle), 0.5f + r * MathF.Sin(angle)));
        }
        return points;
    }

    public List<Vector2>? ConvertTransformsToUV(List<Transform?>? transforms)
    {
        if (transforms == null) return null;
        var points = new List<Vector2>(transforms.Count);
        var w = Screen.width;
        var h = Screen.height;
        // An empty list, like a null one, makes StartEraseSequence close at once.
        if (w <= 0 || h <= 0) return points;
        foreach (var t in transforms)
        {
            if (!t.IsAlive()) continue;
            var canvas = t!.GetComponentInParent<Canvas>();
            // The camera projects the point if there is one, otherwise the point's own canvas
            // does; with neither, the position is taken as screen pixels already.
            var screen = _uiCamera != null ? _uiCamera.WorldToScreenPoint(t.Position)
                : canvas != null ? canvas.WorldToScreen(t.Position) : t.Position;
            points.Add(new Vector2(screen.X / w, screen.Y / h));
        }
        return points;
    }

    protected override void Update()
    {
        if (!_isEraseSequenceActive || _currentErasePath.Count < 2) return;
        var dt = Time.unscaledDeltaTime;
        if (_eraseDelayTimer < _startDelay)
        {
            _eraseDelayTimer += dt;
            // The frame that reaches the delay only finishes the wait; erasing begins on the next
            // one.
            return;
        }
        var n = _currentErasePath.Count;
        if (_duration <= 0f)
        {
            // Without a duration only the end of the path is stamped, and the fade removes the
            // rest of the cover.
            Stamp(n - 1);
            CompleteEraseSequence();
            return;
        }
        _eraseProgress = MathF.Min(_eraseProgress + dt / _duration, 1f);
        var target = (n - 1) * Math.Clamp(_eraseProgress, 0f, 1f);
        var cursor = MathF.Max(_lastStampPathIndex, 0f);
        // The floor of 0.01 keeps the loop below advancing when the step is set to zero or less.
        var step = MathF.Max(_stampPathStep, 0.01f);
        // Fills the stretch covered since the last frame, so slow frames leave no gaps. At 60
        // frames a second with the defaults, the first frame's target is 99 / 90 = 1.1: stamps
        // fall at 0, 0.25, 0.5, 0.75 and 1, then at 1.1 after the loop.
        while (cursor < target)
        {
            Stamp(MathF.Min(cursor, n - 1));
            cursor += step;
        }
        Stamp(MathF.Min(target, n - 1));
        _lastStampPathIndex = target;
        if (_eraseProgress >= 1f) CompleteEraseSequence();
    }

    /// <summary>The point of the erase path at a fractional index.</summary>
    public Vector2 PathPoint(float p)
    {
        var n = _currentErasePath.Count;
        var k = (int)MathF.Floor(p);
        // Index 2.25 gives the point a quarter of the way from point 2 to point 3. Anything at or
        // past the end returns the last point, so k + 1 stays in range; the path must not be
        // empty.
        if (k >= n - 1) return _currentErasePath[n - 1];
        if (k < 0) k = 0;
        return Vector2.Lerp(_currentErasePath[k], _currentErasePath[k + 1], Math.Clamp(p - k, 0f, 1f));
    }

    private void Stamp(float p) => _brushEffect?.StampEraseAt(PathPoint(p));

    private void CompleteEraseSequence()
    {
        _isEraseSequenceActive = false;
        _currentErasePath.Clear();
        OnEraseComplete();
    }

    private void OnEraseComplete()
    {
        if (_fadeTween.IsActive) _fadeTween.Kill();
        var group = _canvasGroup;
        if (group == null)
        {
            FinishAfterFade();
            return;
        }
        group.Alpha = 1f;
        // Ends other tweens on the group, which could otherwise write its alpha during the fade.
        Tween.KillTweensOf(group);
        _fadeTween = Tween.Value(1f, 0f, _fadeDuration, a => group.Alpha = a)
            .WithTarget(group)
            .Unscaled()
            .WhenCompleted(FinishAfterFade);
    }

    private void FinishAfterFade()
    {
        _fadeTween = default;
        // Closing comes first, so PLAYING has been sent before the banner is created.
        CloseSelf();
        var play = PlayCtrl.IsInitialized ? PlayCtrl.Instance : null;
        var level = play?.Level;
        // No banner over the start panel when the level could not be built.
        if (level != null && !level.IsLastLevel && play!.LevelCtrl.IsAlive()) Announce.Create(level.CurrentLevel, -1f);
    }

    public void CloseSelf()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.DestroyUI(this);
        else GameObject.SetActive(false);
        // Sent whether the view was destroyed or only hidden, so play does not stay paused.
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PLAYING);
    }
}
