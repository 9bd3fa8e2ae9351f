/*
 * Turns a recycling list view into a pager by steering its scroll content. Init has to run first:
 * it sets the page count, builds the dots and gives the view its item function. The end of a drag,
 * a dot tap or a direct SnapTo only records a target page; LateUpdate then moves the content
 * towards it frame by frame and reports the arrival through onSnapFinish. The same late step works
 * out the nearest page again and repaints the dots when it has changed, so they follow free
 * scrolling as well as snaps.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// A horizontally paged list over the engine's recycling list view on the same object: after a drag it snaps
/// to one page (the next or previous one when the flick was fast enough, the nearest otherwise), and it can show
/// a row of page dots, one "DotNormal"/"DotSelect" pair per page, that follow the nearest page and may be tapped.
/// Snapping runs on unscaled time in the frame's late step.
/// </summary>
public class PageList : Behaviour, IEndDragListener
{
    /// <summary>A page dot: its object and its two looks.</summary>
    public sealed class DotElement
    {
        public GameObject? dotElemRoot;
        public GameObject? dotNormal;
        public GameObject? dotSelect;
    }

    private const float FlickSpeed = 50f;
    private const float SnapVelocityThreshold = 99999f;

    public Action<RecyclingListView, RectTransform?>? onSnapFinish;
    /// <summary>
    /// Read while Init builds the dots, so this and _isClickEvent must be set before it; a dot
    /// created without its click entry doesn't gain one later.
    /// </summary>
    public bool _hasDot;
    public bool _isClickEvent;
    private Func<RecyclingListView, int, RectTransform?>? _onGetItemByIndex;
    public RecyclingListView? loopListView;
    public RectTransform? dotsRoot;
    public RectTransform? dotTemplate;
    private int _pageCount;
    private readonly List<DotElement> _dotElemList = new();

    private float _snapFinishThreshold = 0.1f;
    private float _smoothDampingRate = 0.2f;
    private int _snapTarget = -1;
    /// <summary>
    /// Carried from frame to frame by SmoothDamp; SnapTo zeroes it so a new snap starts from rest.
    /// </summary>
    private float _snapVelocity;
    /// <summary>
    /// The nearest page as LateUpdate last saw it; -1 makes NearestSnapIndex compute it on demand
    /// and makes the next late step mark the dots.
    /// </summary>
    private int _nearest = -1;

    public int PageCount => _pageCount;
    public IReadOnlyList<DotElement> Dots => _dotElemList;

    /// <summary>The page nearest the view's centre, or -1 without pages.</summary>
    public int NearestSnapIndex => _nearest >= 0 ? _nearest : ComputeNearest();

    /// <summary>The page being snapped to, or -1.</summary>
    public int SnapTarget => _snapTarget;

    /// <summary>How far a snap may still be off when it counts as finished, in view units.</summary>
    public float SnapFinishThreshold => _snapFinishThreshold;

    /// <summary>The smoothing time of a snap in seconds (10 divided by the snap speed).</summary>
    public float SmoothDampingRate => _smoothDampingRate;

    /// <summary>A snap starts below this release speed; it is set so high that every release snaps.</summary>
    public float SnapVelocity => SnapVelocityThreshold;

    public void Init(int pageCount, Func<RecyclingListView, int, RectTransform?> onGetItemByIndex, float snapSpeed, float snapFinishThreshold)
    {
        // Set before the dots are built and the view is initialised, because CreateDots is given
        // this count and OnGetItemByIndex checks indices against it.
        _pageCount = Math.Max(0, pageCount);
        if (_hasDot) InitAllDots();
        if (!loopListView.IsAlive()) loopListView = GetComponent<RecyclingListView>();
        if (loopListView == null)
        {
            LogKit.E($"[PageList] '{Name}' has no recycling list view");
            return;
        }
        _onGetItemByIndex = onGetItemByIndex;
        _snapFinishThreshold = snapFinishThreshold;
        // A snap speed of 50 gives 0.2 seconds; zero or less gives 0, which StepSnap takes as a
        // jump to the page in one step.
        _smoothDampingRate = snapSpeed > 0 ? 10f / snapSpeed : 0f;
        _snapTarget = -1;
        _nearest = -1;
        loopListView.Init(_pageCount, OnGetItemByIndex);
    }

    internal RectTransform? OnGetItemByIndex(RecyclingListView view, int index)
        => index < 0 || index >= _pageCount ? null : _onGetItemByIndex?.Invoke(view, index);

    public void GoToIndex(int index, float offset = 0f)
    {
        if (loopListView == null || index < 0 || index >= loopListView.ItemCount) return;
        // Drops a running snap, which would otherwise pull the content back to its old target in
        // the next late step. An index outside the list returns earlier and leaves the snap
        // running.
        _snapTarget = -1;
        loopListView.ScrollToIndex(index, offset);
    }

    public void OnEndDrag(PointerInfo pointer) => OnEndDrag();

    /// <summary>The page turn after a drag: the flick's direction and the page's position choose the target.</summary>
    internal void OnEndDrag()
    {
        var view = loopListView;
        var sv = view?.ScrollView;
        if (view == null || sv == null) return;
        var i = ComputeNearest();
        var item = i >= 0 ? view.GetShownItem(i) : null;
        if (item == null)
        {
            _snapTarget = -1;
            return;
        }
        // Read before SnapTo, which stops the scroll movement.
        var vx = sv.Velocity.X;
        var target = i;
        if (MathF.Abs(vx) >= FlickSpeed)
        {
            // The sign of x tells on which side of the view's left edge the nearest page lies.
            // Moving right with page 2 at x = 120, page 1 is already coming in and becomes the
            // target; at x = -120 page 2 itself is still coming in and stays the target. Moving
            // left mirrors this. A result of -1 or one past the last page is clamped by SnapTo.
            var x = ItemLeftInView(i);
            if (vx > 0) target = x >= 0 ? i - 1 : i;
            else target = x <= 0 ? i + 1 : i;
        }
        SnapTo(target);
    }

    /// <summary>Starts a snap to a page (clamped to the pages).</summary>
    public void SnapTo(int index)
    {
        if (_pageCount == 0) return;
        _snapTarget = Math.Clamp(index, 0, _pageCount - 1);
        _snapVelocity = 0;
        loopListView?.ScrollView?.StopMovement();
    }

    protected override void LateUpdate()
    {
        var view = loopListView;
        var sv = view?.ScrollView;
        if (view == null || sv == null || !sv.Content.IsAlive()) return;
        // Snapping comes before the nearest page is computed, so the dots reflect this frame's
        // position. While a finger drags, the target waits and the content is left to the drag.
        if (_snapTarget >= 0 && !sv.IsDragging) StepSnap(view, sv);
        var nearest = ComputeNearest();
        if (nearest != _nearest)
        {
            // Stored before the notification, because UpdateAllDots reads it back through
            // NearestSnapIndex.
            _nearest = nearest;
            OnSnapNearestChanged();
        }
    }

    private void StepSnap(RecyclingListView view, ScrollView sv)
    {
        // Stops the scroll view's own inertia each frame, so that only the snap moves the content.
        sv.StopMovement();
        // Positive when the content has to move right to centre the page.
        var remaining = ViewCentre(sv) - ItemCentreInView(_snapTarget);
        if (MathF.Abs(remaining) <= _snapFinishThreshold)
        {
            MoveContent(sv, remaining);
            var finished = _snapTarget;
            // Cleared before the callback runs, so a snap started from inside onSnapFinish isn't
            // wiped out.
            _snapTarget = -1;
            OnSnapFinish(view, view.GetShownItem(finished));
            return;
        }
        var dt = Time.unscaledDeltaTime;
        var next = _smoothDampingRate <= 0 ? 0f : SmoothDamp(remaining, ref _snapVelocity, _smoothDampingRate, dt);
        MoveContent(sv, remaining - next);
    }

    // A critically damped approach of the remaining distance to zero.
    private static float SmoothDamp(float remaining, ref float velocity, float smoothTime, float dt)
    {
        // With 100 units remaining, no velocity, a smoothing time of 0.2 and a step of 0.02, omega
        // is 10 and exp about 0.819, so about 98.3 remain and the content moves 1.7 units; the
        // velocity kept for the next frame makes the following step larger.
        var omega = 2f / MathF.Max(smoothTime, 1e-4f);
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var temp = (velocity + omega * remaining) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = (remaining + temp) * exp;
        // A change of sign means the step went past the page; it ends exactly on it instead.
        if (MathF.Sign(result) != MathF.Sign(remaining)) { result = 0; velocity = 0; }
        return result;
    }

    private void MoveContent(ScrollView sv, float viewDeltaX)
    {
        var content = sv.Content!;
        var view = sv.Viewport.IsAlive() ? sv.Viewport! : (RectTransform)sv.Transform;
        // The shift is converted as a direction, not a point, from view space through world space
        // into the space of the content's parent, where the anchored position is changed.
        var world = view.TransformDirection(new Vector2(viewDeltaX, 0));
        var parent = content.Parent;
        content.AnchoredPosition += parent != null ? parent.InverseTransformDirection(world) : world;
    }

    private static float ViewCentre(ScrollView sv) => sv.ViewBounds.Center.X;

    private float ItemSize(int index)
    {
        var view = loopListView!;
        var shown = view.GetShownItem(index);
        if (shown != null) return shown.Rect.Width;
        // A page that isn't shown has no width to read, so it comes from the neighbouring starts:
        // starts 0 and 310 with spacing 10 give 300. The last page has no next start and takes the
        // default size.
        return index + 1 < view.ItemCount ? view.GetItemStart(index + 1) - view.GetItemStart(index) - view.Spacing : view.DefaultItemSize;
    }

    private float ItemLeftInView(int index) => loopListView!.ScrollView!.ContentBounds.XMin + loopListView.GetItemStart(index) - loopListView.ScrollView.ViewBounds.XMin;

    /// <summary>
    /// Stays in the space of ViewBounds without subtracting its left edge, unlike ItemLeftInView,
    /// because it is compared with ViewCentre.
    /// </summary>
    private float ItemCentreInView(int index)
        => loopListView!.ScrollView!.ContentBounds.XMin + loopListView.GetItemStart(index) + ItemSize(index) * 0.5f;

    private int ComputeNearest()
    {
        var view = loopListView;
        var sv = view?.ScrollView;
        if (view == null || sv == null || !sv.Content.IsAlive() || view.ItemCount == 0) return -1;
        var centre = ViewCentre(sv);
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < view.ItemCount; i++)
        {
            var d = MathF.Abs(ItemCentreInView(i) - centre);
            // The strict comparison gives a tie to the lower index. The loop visits every page and
            // runs each late step, so its cost grows with the page count.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private void OnSnapNearestChanged()
    {
        if (_hasDot) UpdateAllDots();
    }

    private void UpdateAllDots()
    {
        var s = NearestSnapIndex;
        // Dots can be fewer than pages, for example when the template or root is missing.
        if (s >= 0 && s < _pageCount && s < _dotElemList.Count) RefreshAllDots(s);
    }

    private void OnSnapFinish(RecyclingListView view, RectTransform? item) => onSnapFinish?.Invoke(view, item);

    /// <summary>Brings the number of dots to the number of pages, then marks the nearest page.</summary>
    public void ResetDots()
    {
        // Does nothing until dots exist; the first ones come from Init.
        if (_dotElemList.Count == 0 || _dotElemList.Count == _pageCount) return;
        if (_dotElemList.Count < _pageCount) AppendDots(_pageCount - _dotElemList.Count);
        else RemoveDots(_dotElemList.Count - _pageCount);
        RefreshAllDots(NearestSnapIndex);
    }

    private void InitAllDots()
    {
        if (dotTemplate.IsAlive()) dotTemplate!.GameObject.SetActive(false);
        CreateDots(_pageCount);
    }

    private void CreateDots(int n)
    {
        if (!dotTemplate.IsAlive() || !dotsRoot.IsAlive())
        {
            if (n > 0) LogKit.E($"[PageList] '{Name}' needs a dot template and a dots root to show page dots");
            return;
        }
        for (var i = 0; i < n; i++) CreateOneDot(dotsRoot!, dotTemplate!);
    }

    private void AppendDots(int n) => CreateDots(n);

    private void RemoveDots(int n)
    {
        for (var i = 0; i < n && _dotElemList.Count > 0; i++)
        {
            // Taken from the end, so the remaining dots keep the index their click handlers
            // captured.
            var last = _dotElemList[^1];
            _dotElemList.RemoveAt(_dotElemList.Count - 1);
            if (last.dotElemRoot.IsAlive()) Destroy(last.dotElemRoot);
        }
    }

    private void RefreshAllDots(int selected)
    {
        for (var i = 0; i < _dotElemList.Count; i++)
        {
            var d = _dotElemList[i];
            d.dotNormal?.SetActive(i != selected);
            d.dotSelect?.SetActive(i == selected);
        }
    }

    private void CreateOneDot(RectTransform parent, RectTransform template)
    {
        var k = _dotElemList.Count;
        // The copy is switched on below because InitAllDots switched the template off.
        var go = Instantiate(template.GameObject, parent);
        go.Name = "dot" + k;
        go.SetActive(true);
        var rt = (RectTransform)go.Transform;
        rt.LocalScale = Vector2.One;
        rt.LocalRotation = 0;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SetAsLastSibling();
        _dotElemList.Add(new DotElement
        {
            dotElemRoot = go,
            dotNormal = rt.Find("DotNormal")?.GameObject,
            dotSelect = rt.Find("DotSelect")?.GameObject,
        });
        if (_hasDot && _isClickEvent)
        {
            var trigger = go.GetComponent<PointerEventTrigger>() ?? go.AddComponent<PointerEventTrigger>();
            trigger.Add(PointerEventKind.Click, _ => OnDotClicked(k));
        }
    }

    internal void OnDotClicked(int k)
    {
        // Tapping the dot of the nearest page is ignored, as is a tap while no page is known.
        var s = NearestSnapIndex;
        if (s >= 0 && k != s && s < _pageCount) SnapTo(k);
    }
}
