using System.Numerics;

namespace Engine.UI;

/// <summary>What the pointer hit: a UI graphic (with its canvas), a world object, or nothing.</summary>
public struct PointerHit
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    /// <summary>The point in the world of the hit (canvas world for UI, scene world for colliders).</summary>
    public Vector2 WorldPosition;

    public readonly bool IsUI => Graphic != null;
    public readonly bool IsValid => GameObject != null;
}

/// <summary>
/// The state of one pointer (a finger or the mouse) as the event system tracks it between its press and its
/// release; handed to every listener. Valid only during the call (the object is reused).
/// </summary>
public sealed class PointerInfo
{
    internal readonly List<GameObject> Hovered = new();

    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer now.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press (or would receive the click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer at the press, whether or not it listened.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still a click candidate: it has not moved past the drag threshold.</summary>
    public bool EligibleForClick { get; internal set; }

    public PointerHit CurrentHit { get; internal set; }
    public PointerHit PressHit { get; internal set; }

    /// <summary>The camera the current hit was seen through (null for overlays and misses).</summary>
    public Camera? EventCamera => CurrentHit.Canvas?.EventCamera;

    public Camera? PressEventCamera => PressHit.Canvas?.EventCamera;

    /// <summary>Objects the pointer is over, deepest first.</summary>
    public IReadOnlyList<GameObject> HoveredObjects => Hovered;

    internal void Clear()
    {
        Hovered.Clear();
        Position = Delta = PressPosition = Vector2.Zero;
        PointerEnter = PointerPress = RawPointerPress = PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
        CurrentHit = default;
        PressHit = default;
    }
}
