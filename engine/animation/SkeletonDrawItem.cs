using System.Numerics;

namespace Engine.Animation;

/// <summary>One part of a skeleton to draw: what it is, where (part to world) and in which tint, back to front.</summary>
public readonly record struct SkeletonDrawItem(SkeletonPart Part, Matrix3x2 World, Color Color, int SlotIndex);
