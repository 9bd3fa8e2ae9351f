using System.Numerics;
using Engine.UI;

namespace Game.Common;

/// <summary>Pointer helpers shared by the mechanics that read touches themselves.</summary>
public static class InputUtils
{
    /// <summary>Whether a UI element lies under the screen point (false while the UI event system is off).</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition)
    {
        var events = EventSystem.Current;
        return events.Enabled && events.IsPointOverUI(screenPosition);
    }
}
