using Engine;

namespace Orvo.SDK.UIUX.Widget.Layout;

/// <summary>A child's share of the free space of a flexible row or column; a positive weight makes it flexible.</summary>
public sealed class FlexChild : Behaviour
{
    [Stored] private float _weight;

    /// <summary>Setting it lays out the nearest flexible row on this object or above (a column is not told).</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            _weight = value;
            GetComponentInParent<FlexibleRow>(true)?.LayoutChildren();
        }
    }
}
