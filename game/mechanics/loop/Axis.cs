namespace Game;

/// <summary>The axis of a rocking motion.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
