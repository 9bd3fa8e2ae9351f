using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>Moves its rectangle's edges in from the screen's unsafe bands (and the tablet margins), as the safe-area sizer above it asks.</summary>
public class AdaptComp : Behaviour
{
    public bool adaptPad;
    public AdaptType type;

    public void Adapt(float top, float bottom, float left, float right)
    {
        if (Transform is not RectTransform rt) return;
        if (type is AdaptType.Up or AdaptType.All) rt.OffsetMax = new Vector2(0, -top);
        if (type is AdaptType.Down or AdaptType.All) rt.OffsetMin = new Vector2(0, bottom);
        if (adaptPad)
        {
            rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);
        }
    }
}
