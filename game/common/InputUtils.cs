using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Scripts.Common;

/// <summary>Whether a pointer is over the UI, for the mechanics that read touches themselves. Main thread only.</summary>
public static class InputUtils
{
    /// <summary>Whether a UI element lies under the screen point (false while the UI event system is off).</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition)
    {
        var events = EventSystem.Current;
        return events.Enabled && events.IsPointOverUI(screenPosition);
    }

    /// <summary>The first touch, or the mouse when nothing touches: whether it is over a UI element.</summary>
    public static bool IsPointerOverUI()
    {
        if (!EventSystem.Current.Enabled) return false;
        var at = Input.touchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        return IsPointerOverUI(at);
    }

    /// <summary>
    /// The touch of <paramref name="fingerId"/>: whether it is over a UI element. A finger that touches nothing
    /// now is answered by the event system for that pointer.
    /// </summary>
    public static bool IsPointerOverUI(int fingerId)
    {
        var events = EventSystem.Current;
        if (!events.Enabled) return false;
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId == fingerId) return IsPointerOverUI(touch.Position);
        }
        return events.IsPointerOverUI(fingerId);
    }
}
