/*
 * Reads the fill of a target image once a frame in LateUpdate and derives both the handle's
 * position and the marker's state from it. Awake must capture the handle's starting X first, since
 * each position is an offset from it. A stored flag turns the continuous fill into single events:
 * the callback fires on reaching full and re-arms once the fill drops below 1.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Moves a handle along a progress bar as the bar fills and shows a blinking marker while the bar is full.
/// Runs after every frame's updates.
/// </summary>
public sealed class ProcessHandleFollowFillAmount : Behaviour
{
    public Image? target;
    public GameObject? completeFacing;
    public RectTransform? handle;
    public float width = 100f;
    public Action? onComplete;
    [Stored] private float _startX;
    [Stored] private bool _hasCompleted;
    public float completeFacingToggleInterval = 0.1f;
    private float _completeFacingTimer;
    private bool _completeFacingVisible;

    protected override void Awake()
    {
        if (handle == null) handle = GameObject.Transform as RectTransform;
        if (handle != null) _startX = handle.AnchoredPosition.X;
    }

    protected override void LateUpdate()
    {
        if (target == null || handle == null) return;
        var fill = Math.Clamp(target.FillAmount, 0f, 1f);
        // Computed from the start, not added up, so nothing drifts: start 20, width 100 and fill
        // 0.25 give X 45.
        handle.AnchoredPosition = new Vector2(_startX + fill * width, handle.AnchoredPosition.Y);
        if (fill >= 1f && !_hasCompleted)
        {
            // Set before the callback, so a callback that throws is not run again next frame.
            _hasCompleted = true;
            OnComplete();
            _completeFacingVisible = true;
            _completeFacingTimer = 0f;
        }
        else if (fill < 1f && _hasCompleted)
        {
            _hasCompleted = false;
            _completeFacingVisible = false;
            _completeFacingTimer = 0f;
        }
        if (completeFacing == null) return;
        if (_hasCompleted && completeFacingToggleInterval > 0f)
        {
            _completeFacingTimer += Time.deltaTime;
            // The remainder is dropped: with 0.1 s and 0.04 s frames, the marker flips every third
            // frame.
            if (_completeFacingTimer >= completeFacingToggleInterval)
            {
                _completeFacingTimer = 0f;
                _completeFacingVisible = !_completeFacingVisible;
            }
            if (completeFacing.ActiveSelf != _completeFacingVisible) completeFacing.SetActive(_completeFacingVisible);
        }
        else if (completeFacing.ActiveSelf)
        {
            completeFacing.SetActive(false);
        }
    }

    public void OnComplete() => onComplete?.Invoke();

    /// <summary>Whether the bar is full (framework read).</summary>
    public bool HasCompleted => _hasCompleted;
}
