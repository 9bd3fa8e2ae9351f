using System.Numerics;

namespace Engine.Tweens;

/// <summary>A UI rectangle positioned relative to its anchors.</summary>
public interface IAnchoredTarget
{
    Vector2 AnchoredPosition { get; set; }
}
