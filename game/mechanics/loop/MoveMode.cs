namespace Game;

/// <summary>The direction of a floating motion.</summary>
public enum MoveMode
{
    Vertical = 0,
    Horizontal = 1,
}
