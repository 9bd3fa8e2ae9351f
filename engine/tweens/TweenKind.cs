namespace Engine.Tweens;

/// <summary>What a tween drives; one pooled tween object serves every kind.</summary>
internal enum TweenKind
{
    Float, Int, Vector2, Color,
    Move, LocalMove, MoveX, MoveY, LocalMoveX, LocalMoveY,
    Rotate, LocalRotate, Scale,
    PunchPosition, PunchScale, PunchRotation,
    ShakePosition, ShakeScale, ShakeRotation,
    Jump, Path,
    TargetColor, TargetAlpha, GroupAlpha,
    Anchored, AnchoredX, AnchoredY,
    MaterialFloat, MaterialColor,
    Typing, Counter,
    Sequence, Callback,
}
