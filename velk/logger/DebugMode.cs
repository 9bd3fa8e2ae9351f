namespace Velk.Logger;

/// <summary>How <see cref="VelkLogger"/> filters information messages by priority.</summary>
public enum DebugMode
{
    None = 0,
    SpecialPriority = 1,
    RangePriority = 2,
}
