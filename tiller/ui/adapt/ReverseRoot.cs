using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// Mirrors a layout for a right-to-left language: the root is flipped horizontally (unless it is a sub-root
/// inside one already flipped), every text below it not kept by a <see cref="KeepReverse"/> swaps its left and
/// right alignment and is flipped back so it stays readable, and every <see cref="KeepReverse"/> subtree is
/// flipped once more. Done when created if the current language reads right to left; <see cref="Revert"/> undoes it.
/// </summary>
public class ReverseRoot : Behaviour
{
    [Stored] private Vector2 _originScale = Vector2.One;
    [Stored] private bool _alreadyReverse;
    public bool isSubRoot;

    public bool IsReversed => _alreadyReverse;

    protected override void Awake()
    {
        _originScale = Transform.LocalScale;
        if (RightToLeftLanguage.IsCurrent) Reverse();
    }

    public void Reverse()
    {
        if (_alreadyReverse) return;
        _alreadyReverse = true;
        if (!isSubRoot) Transform.LocalScale = new Vector2(-_originScale.X, _originScale.Y);
        RefreshChildText();
        RefreshChildKeep(true);
    }

    public void Revert()
    {
        if (!_alreadyReverse) return;
        _alreadyReverse = false;
        Transform.LocalScale = _originScale;
        RefreshChildKeep(false);
        RefreshChildText();
    }

    // Each call toggles both the alignment and the flip, so reversing and reverting cancel out.
    internal void RefreshChildText()
    {
        foreach (var text in GetComponentsInChildren<Text>(true))
        {
            if (text.GetComponentInParent<KeepReverse>(true) != null) continue;
            text.Alignment = Mirror(text.Alignment);
            var s = text.Transform.LocalScale;
            text.Transform.LocalScale = new Vector2(-s.X, s.Y);
        }
    }

    internal void RefreshChildKeep(bool reverse)
    {
        foreach (var keep in GetComponentsInChildren<KeepReverse>(true))
        {
            var s = keep.Transform.LocalScale;
            keep.Transform.LocalScale = new Vector2(reverse ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y);
        }
    }

    private static TextAnchor Mirror(TextAnchor a)
    {
        var column = (int)a % 3;
        if (column == 1) return a;
        return (TextAnchor)((int)a - column + (2 - column));
    }
}
