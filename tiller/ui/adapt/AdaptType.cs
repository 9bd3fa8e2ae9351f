namespace Tiller;

/// <summary>Which unsafe band an <see cref="AdaptComp"/> keeps clear of.</summary>
public enum AdaptType
{
    Up = 0,
    Down = 1,
    All = 2,
    None = 3,
}
