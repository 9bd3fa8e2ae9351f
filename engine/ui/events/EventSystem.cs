using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns pointers into UI events. Each pointer is raycast top-down: the canvases from the top one down
/// (overlays above camera and world canvases, then by sorting layer and sort order), inside each the graphics
/// in reverse drawing order, skipping those that are no raycast target, lie under a canvas group that does not
/// block raycasts, or fall outside a mask above them; when no graphic is hit, <see cref="WorldRaycaster"/>
/// looks for a scene object. Then, per pointer: down to the first listener above the hit object; enter and exit
/// as the pointer moves over objects (also with the finger down); begin-drag once it moves past
/// <see cref="DragThreshold"/> (which also rules out the click), drag on every move; on release up to the object
/// that took the press wherever it is, click when released on that same object and not moved past the
/// threshold, then end-drag; cancel instead of up for a cancelled touch. Pointers are independent (multi-touch).
/// Events come in through the input phase of the frame (<see cref="Inject"/> or the input system's touches).
/// Main thread only.
/// </summary>
public sealed class EventSystem
{
    private readonly Dictionary<int, PointerInfo> _pointers = new();
    private readonly Stack<PointerInfo> _pool = new();
    private readonly List<PointerEvent> _queue = new();
    private readonly List<PointerEvent> _working = new();
    private readonly List<GameObject> _chain = new();
    private readonly List<int> _ids = new();
    private int _dragThreshold = 10;

    private readonly record struct PointerEvent(int Id, Vector2 Position, TouchPhase Phase);

    public static EventSystem Current { get; } = new();

    /// <summary>Pixels a pointer must move from its press before it counts as a drag (and no longer as a tap).</summary>
    public int DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = Math.Max(0, value);
    }

    /// <summary>Finds scene objects under the pointer when no UI graphic is hit; null for UI only. Kept across engine resets.</summary>
    public IWorldPointerRaycaster? WorldRaycaster { get; set; }

    /// <summary>Switched off, pointers are ignored (events already queued are dropped).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The control that takes keyboard text (an input field), if any.</summary>
    public GameObject? SelectedObject { get; private set; }

    /// <summary>Reads the frame's touches from <see cref="Input"/> (the mouse acts as touch 0); on by default.</summary>
    public bool ReadInputTouches { get; set; } = true;

    /// <summary>Pointers pressed right now.</summary>
    public int PointerCount => _pointers.Count;

    /// <summary>Queues a pointer event for the next input phase of the frame loop.</summary>
    public void Inject(int pointerId, Vector2 screenPosition, TouchPhase phase)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y)) return;
        _queue.Add(new PointerEvent(pointerId, screenPosition, phase));
    }

    public void Press(int pointerId, Vector2 position) => Inject(pointerId, position, TouchPhase.Began);
    public void Move(int pointerId, Vector2 position) => Inject(pointerId, position, TouchPhase.Moved);
    public void Release(int pointerId, Vector2 position) => Inject(pointerId, position, TouchPhase.Ended);
    public void Cancel(int pointerId) => Inject(pointerId, Vector2.Zero, TouchPhase.Canceled);

    /// <summary>Whether any pressed pointer is over a UI graphic.</summary>
    public bool IsPointerOverUI()
    {
        foreach (var p in _pointers.Values)
            if (p.CurrentHit.IsUI) return true;
        return false;
    }

    /// <summary>Whether this pointer is pressed and over a UI graphic.</summary>
    public bool IsPointerOverUI(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.CurrentHit.IsUI;

    /// <summary>Whether a UI graphic would take a pointer at this screen point.</summary>
    public bool IsPointOverUI(Vector2 screenPosition) => RaycastUI(screenPosition, out _);

    /// <summary>The state of a pressed pointer, or null.</summary>
    public PointerInfo? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>Gives keyboard focus to an object (null clears it).</summary>
    public void SetSelected(GameObject? go)
    {
        if (SelectedObject == go) return;
        var old = SelectedObject;
        SelectedObject = go;
        if (old.IsAlive()) Send<ISelectListener>(old!, null, static (h, _) => h.OnDeselect());
        if (go.IsAlive()) Send<ISelectListener>(go!, null, static (h, _) => h.OnSelect());
    }

    /// <summary>The first thing under a screen point: a UI graphic, else a world object.</summary>
    public PointerHit Raycast(Vector2 screenPosition)
    {
        if (RaycastUI(screenPosition, out var hit)) return hit;
        if (WorldRaycaster != null)
        {
            try
            {
                if (WorldRaycaster.Raycast(screenPosition, out var go, out var wp) && go.IsAlive())
                    return new PointerHit { GameObject = go, WorldPosition = wp };
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, "[EventSystem] the world raycaster failed");
            }
        }
        return default;
    }

    public bool RaycastUI(Vector2 screenPosition, out PointerHit hit)
    {
        hit = default;
        for (var i = UISystem.DrawCanvasCount - 1; i >= 0; i--)
        {
            var canvas = UISystem.DrawCanvasAt(i);
            if (!canvas.IsAlive() || !canvas.IsActiveAndEnabled || !CanvasRaycaster.Enables(canvas)) continue;
            var cam = canvas.EventCamera;
            if (cam != null && canvas.RootCanvas.RenderMode == CanvasRenderMode.ScreenCamera && !cam.PixelRect.Contains(screenPosition)) continue;
            var world = canvas.ScreenToWorld(screenPosition);
            var graphics = canvas.Graphics;
            for (var k = graphics.Count - 1; k >= 0; k--)
            {
                var g = graphics[k];
                if (!g.IsAlive() || !g.CanBeHit) continue;
                var local = g.Transform.InverseTransformPoint(world);
                if (!g.RectTransform.Rect.Contains(local)) continue;
                if (g.ClipMask != null && g.ClipMask.IsAlive() && !g.ClipMask.Contains(world)) continue;
                if (g.Stencil != null && g.Stencil.IsAlive() && !g.Stencil.Contains(world)) continue;
                if (!g.IsRaycastLocationValid(local)) continue;
                hit = new PointerHit { GameObject = g.GameObject, Graphic = g, Canvas = canvas, WorldPosition = world };
                return true;
            }
        }
        return false;
    }

    /// <summary>The input phase: delivers the queued and sourced pointer events in order.</summary>
    internal void Process(float unscaledDelta)
    {
        if (!Enabled)
        {
            _queue.Clear();
            return;
        }
        if (ReadInputTouches)
        {
            var n = Input.touchCount;
            for (var i = 0; i < n; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase != TouchPhase.Stationary) Inject(t.FingerId, t.Position, t.Phase);
            }
        }
        if (_queue.Count == 0) return;
        // Hit tests need current drawing orders and layouts.
        UISystem.Prepare();
        _working.Clear();
        _working.AddRange(_queue);
        _queue.Clear();
        for (var i = 0; i < _working.Count; i++)
        {
            var e = _working[i];
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                LogConsole.Exception(ex, $"[EventSystem] pointer {e.Id} {e.Phase} failed");
            }
        }
        _working.Clear();
    }

    private void Handle(PointerEvent e)
    {
        switch (e.Phase)
        {
            case TouchPhase.Began:
                if (_pointers.ContainsKey(e.Id)) Release(e.Id, e.Position, cancelled: false); // a lost release
                Begin(e.Id, e.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pointers.TryGetValue(e.Id, out var p)) MoveTo(p, e.Position);
                break;
            case TouchPhase.Ended:
                Overlay.Release(e.Id, e.Position);
                if (_pointers.ContainsKey(e.Id)) Release(e.Id, e.Position, cancelled: false);
                break;
            case TouchPhase.Canceled:
                Overlay.Release(e.Id, null);
                if (_pointers.TryGetValue(e.Id, out var c)) Release(e.Id, c.Position, cancelled: true);
                break;
        }
    }

    private void Begin(int id, Vector2 pos)
    {
        // The overlay is drawn over everything and takes pointers on its buttons first.
        if (Overlay.TryPress(id, pos)) return;
        var p = _pool.Count > 0 ? _pool.Pop() : new PointerInfo();
        p.Clear();
        p.PointerId = id;
        p.Position = pos;
        p.PressPosition = pos;
        _pointers[id] = p;

        var hit = Raycast(pos);
        p.CurrentHit = hit;
        p.PressHit = hit;
        UpdateHover(p, hit.GameObject);

        p.EligibleForClick = true;
        var target = hit.GameObject;
        p.RawPointerPress = target;
        GameObject? pressed = null;
        if (target != null)
        {
            pressed = Send<IPointerDownListener>(target, p, static (h, d) => h.OnPointerDown(d!));
            pressed ??= FindReceiver<IPointerClickListener>(target);
            p.PointerDrag = FindReceiver<IDragListener>(target) ?? FindReceiver<IBeginDragListener>(target);
        }
        p.PointerPress = pressed;
        if (SelectedObject != null && SelectedObject != pressed && SelectedObject != target) SetSelected(null);
    }

    private void MoveTo(PointerInfo p, Vector2 pos)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        var hit = Raycast(pos);
        p.CurrentHit = hit;
        UpdateHover(p, hit.GameObject);

        if (!p.Dragging && Vector2.DistanceSquared(pos, p.PressPosition) >= (float)_dragThreshold * _dragThreshold && (_dragThreshold > 0 || p.Delta != Vector2.Zero))
        {
            p.EligibleForClick = false;
            if (p.PointerDrag.IsAlive())
            {
                p.Dragging = true;
                Send<IBeginDragListener>(p.PointerDrag!, p, static (h, d) => h.OnBeginDrag(d!));
                // A press on something else (a button inside a scroll view) lets go once the drag takes over.
                if (p.PointerPress.IsAlive() && p.PointerPress != p.PointerDrag)
                {
                    Send<IPointerUpListener>(p.PointerPress!, p, static (h, d) => h.OnPointerUp(d!));
                    p.PointerPress = null;
                }
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero && p.PointerDrag.IsAlive())
            Send<IDragListener>(p.PointerDrag!, p, static (h, d) => h.OnDrag(d!));
    }

    private void Release(int id, Vector2 pos, bool cancelled)
    {
        var p = _pointers[id];
        if (!cancelled && pos != p.Position) MoveTo(p, pos);
        var pressed = p.PointerPress;
        if (pressed.IsAlive())
        {
            if (cancelled) Send<ICancelListener>(pressed!, p, static (h, d) => h.OnCancel(d!));
            else
            {
                Send<IPointerUpListener>(pressed!, p, static (h, d) => h.OnPointerUp(d!));
                var target = p.CurrentHit.GameObject;
                var clickReceiver = target != null ? FindReceiver<IPointerClickListener>(target) : null;
                if (p.EligibleForClick && clickReceiver == pressed)
                    Send<IPointerClickListener>(pressed!, p, static (h, d) => h.OnPointerClick(d!));
            }
        }
        if (p.Dragging && p.PointerDrag.IsAlive())
            Send<IEndDragListener>(p.PointerDrag!, p, static (h, d) => h.OnEndDrag(d!));
        p.Dragging = false;
        p.PointerPress = null;
        UpdateHover(p, null);
        _pointers.Remove(id);
        p.Clear();
        _pool.Push(p);
    }

    /// <summary>Exits the objects the pointer left and enters the ones it came over (deepest first).</summary>
    private void UpdateHover(PointerInfo p, GameObject? target)
    {
        if (target == p.PointerEnter) return;
        var hovered = p.Hovered;
        // The nearest object above the new target that is already hovered stays hovered, with its ancestors.
        GameObject? common = null;
        for (var t = target?.Transform; t != null; t = t.Parent)
            if (hovered.Contains(t.GameObject)) { common = t.GameObject; break; }
        while (hovered.Count > 0 && hovered[0] != common)
        {
            var go = hovered[0];
            hovered.RemoveAt(0);
            if (go.IsAlive()) SendHere<IPointerExitListener>(go, p, static (h, d) => h.OnPointerExit(d!));
        }
        _chain.Clear();
        for (var t = target?.Transform; t != null && t.GameObject != common; t = t.Parent) _chain.Add(t.GameObject);
        hovered.InsertRange(0, _chain);
        p.PointerEnter = target;
        for (var i = 0; i < _chain.Count; i++)
            if (_chain[i].IsAlive()) SendHere<IPointerEnterListener>(_chain[i], p, static (h, d) => h.OnPointerEnter(d!));
        _chain.Clear();
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled component of kind T.</summary>
    public static GameObject? FindReceiver<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
            if (HasReceiver<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasReceiver<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false } && !comps[i].IsDestroyed) return true;
        return false;
    }

    /// <summary>Calls the first receiver above <paramref name="start"/>; returns the object that received, or null.</summary>
    public static GameObject? Send<T>(GameObject start, PointerInfo? pointer, Action<T, PointerInfo?> call) where T : class
    {
        var go = FindReceiver<T>(start);
        if (go == null) return null;
        SendHere(go, pointer, call);
        return go;
    }

    private static void SendHere<T>(GameObject go, PointerInfo? pointer, Action<T, PointerInfo?> call) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is Behaviour { IsActiveAndEnabled: false } || comps[i].IsDestroyed) continue;
            try
            {
                call(h, pointer);
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[EventSystem] {typeof(T).Name} on '{go.Name}' threw");
            }
            if (i >= comps.Count) break;
        }
    }

    /// <summary>Ends every pressed pointer with a cancel (focus lost, scene change).</summary>
    public void CancelAll()
    {
        _ids.Clear();
        foreach (var id in _pointers.Keys) _ids.Add(id);
        foreach (var id in _ids) Release(id, _pointers[id].Position, cancelled: true);
    }

    internal void ResetState()
    {
        _pointers.Clear();
        _queue.Clear();
        _working.Clear();
        // The world raycaster stays: it is installed once by whoever owns the colliders.
        SelectedObject = null;
        ReadInputTouches = true;
        Enabled = true;
        _dragThreshold = 10;
    }
}

/// <summary>Told when its object gains or loses keyboard focus.</summary>
public interface ISelectListener
{
    void OnSelect();
    void OnDeselect();
}
