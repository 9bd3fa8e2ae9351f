namespace Engine.UI;

/// <summary>
/// Lets pointers hit the graphics of its canvas (and the canvases nested in it). A canvas without one, on
/// itself or a canvas above, is drawn but never hit.
/// </summary>
public sealed class CanvasRaycaster : Behaviour
{
    /// <summary>Whether the canvas or one above it has an enabled raycaster.</summary>
    internal static bool Enables(Canvas canvas)
    {
        for (var c = canvas; c != null; c = c.ParentCanvas)
        {
            var r = c.GetComponent<CanvasRaycaster>();
            if (r != null && r.IsActiveAndEnabled) return true;
        }
        return false;
    }
}
