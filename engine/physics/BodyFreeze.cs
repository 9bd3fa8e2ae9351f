namespace Engine;

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    Rotation = 4,
    Position = PositionX | PositionY,
    All = Position | Rotation,
}
