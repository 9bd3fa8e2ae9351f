using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Keeps a popup's card inside the screen: when the card (with <see cref="margin"/> on every side for the close button
/// that sits over its corner) is wider or taller than the view it lies in, it is scaled down evenly until it fits;
/// where it fits it keeps its authored size. Checked every frame after the updates, so a window resized while the
/// popup is open refits it before it is drawn. Allocates nothing.
/// </summary>
public class PopupCardFit : Behaviour
{
    /// <summary>Room kept free around the card, in canvas units.</summary>
    public float margin = 48f;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform card || card.Parent is not RectTransform parent) return;
        var room = parent.Rect.Size;
        var size = card.Rect.Size;
        var scale = FitScale(room, size, margin);
        var s = card.LocalScale;
        if (MathF.Abs(s.X - scale) < 1e-4f && MathF.Abs(s.Y - scale) < 1e-4f) return;
        card.LocalScale = new Vector2(scale, scale);
    }

    /// <summary>The even scale at which a card of <paramref name="size"/> plus the margin fits in <paramref name="room"/>, at most 1.</summary>
    public static float FitScale(Vector2 room, Vector2 size, float margin)
    {
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f) return 1f;
        var sx = (room.X - 2f * margin) / size.X;
        var sy = (room.Y - 2f * margin) / size.Y;
        return Math.Clamp(MathF.Min(sx, sy), 0.1f, 1f);
    }
}
