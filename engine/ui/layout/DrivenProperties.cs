namespace Engine.UI;

/// <summary>Which values of a rect transform a layout sets (so that nobody else should).</summary>
[Flags]
public enum DrivenProperties
{
    None = 0,
    AnchoredPositionX = 1 << 0,
    AnchoredPositionY = 1 << 1,
    AnchorMinX = 1 << 2,
    AnchorMinY = 1 << 3,
    AnchorMaxX = 1 << 4,
    AnchorMaxY = 1 << 5,
    SizeDeltaX = 1 << 6,
    SizeDeltaY = 1 << 7,
    PivotX = 1 << 8,
    PivotY = 1 << 9,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    Anchors = AnchorMinX | AnchorMinY | AnchorMaxX | AnchorMaxY,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}
