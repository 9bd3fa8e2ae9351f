using System.Numerics;
using Engine;

namespace Tiller;

/// <summary>Mirrors its own object, when created, if the current language reads right to left.</summary>
public class KeepReverseWhenAdded : Behaviour
{
    protected override void Awake()
    {
        if (!RightToLeftLanguage.IsCurrent) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector2(-s.X, s.Y);
    }
}
