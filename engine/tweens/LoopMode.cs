namespace Engine.Tweens;

/// <summary>How a tween's further passes run.</summary>
public enum LoopMode
{
    /// <summary>Each pass starts again from the start.</summary>
    Restart,
    /// <summary>Every second pass runs back from the end to the start.</summary>
    Yoyo,
    /// <summary>Each pass starts where the last ended and goes as far again.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: never more than half a turn.</summary>
    Shortest,
    /// <summary>The angle is tweened as a plain number and may pass through several turns.</summary>
    Beyond360,
}

/// <summary>The curve that a path tween draws through its points.</summary>
public enum PathKind
{
    Linear = 0,
    CatmullRom = 1,
    CubicBezier = 2,
}
