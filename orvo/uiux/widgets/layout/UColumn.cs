/*
 * Gives a vertical or horizontal layout group a small common interface for alignment, sizing,
 * spacing and children. Awake looks the group up once; before that, or when the object has none,
 * getters return fallbacks and setters do nothing. Child operations need no group: they go to the
 * static helper, which works on the transform alone.
 */
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget.Layout;

/// <summary>A thin wrapper over the vertical layout group on its object.</summary>
public sealed class UColumn : LinearLayoutWrapper<VerticalLayoutGroup>
{
}

/// <summary>A thin wrapper over the horizontal layout group on its object.</summary>
public sealed class URow : LinearLayoutWrapper<HorizontalLayoutGroup>
{
}

/// <summary>What the row and the column wrappers share: alignment, child sizing, spacing and the child list.</summary>
public abstract class LinearLayoutWrapper<TGroup> : Behaviour where TGroup : HorizontalOrVerticalLayoutGroup
{
    private TGroup? _layoutGroup;

    protected override void Awake() => _layoutGroup = GetComponent<TGroup>();

    public TextAnchor Alignment
    {
        get => _layoutGroup?.ChildAlignment ?? TextAnchor.UpperLeft;
        set { if (_layoutGroup != null) _layoutGroup.ChildAlignment = value; }
    }

    public bool ControlChildSize
    {
        // True only when both axes are controlled, so a group controlling just its width reads as
        // false; the setter writes both axes alike.
        get => _layoutGroup != null && _layoutGroup.ChildControlWidth && _layoutGroup.ChildControlHeight;
        set { if (_layoutGroup != null) { _layoutGroup.ChildControlWidth = value; _layoutGroup.ChildControlHeight = value; } }
    }

    public float Spacing
    {
        get => _layoutGroup?.Spacing ?? 0;
        set { if (_layoutGroup != null) _layoutGroup.Spacing = value; }
    }

    public void AddChild(GameObject child) => LayoutChildren.Add(Transform, child);
    public void RemoveChild(GameObject child) => LayoutChildren.Remove(Transform, child);
    public void ClearChildren() => LayoutChildren.Clear(Transform);
}

internal static class LayoutChildren
{
    public static void Add(Transform parent, GameObject child)
    {
        if (child.Transform.Parent != parent) child.Transform.SetParent(parent, false);
    }

    public static void Remove(Transform parent, GameObject child)
    {
        // A child that sits under another parent is left where it is. Removing detaches the object
        // and does not destroy it.
        if (child.Transform.Parent == parent) child.Transform.SetParent(null, false);
    }

    public static void Clear(Transform parent)
    {
        // The children are copied out first, so the index walk does not depend on when Destroy
        // changes the child list.
        var children = new List<GameObject>(parent.ChildCount);
        for (var i = 0; i < parent.ChildCount; i++) children.Add(parent.GetChild(i).GameObject);
        foreach (var c in children) EngineObject.Destroy(c);
    }
}
