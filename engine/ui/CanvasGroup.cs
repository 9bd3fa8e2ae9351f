namespace Engine.UI;

/// <summary>
/// Fades and switches a whole subtree: <see cref="Alpha"/> multiplies the graphics' alpha, <see cref="Interactable"/>
/// off makes controls below ignore input, <see cref="BlocksRaycasts"/> off lets pointers pass through its graphics.
/// Groups multiply down the hierarchy unless one sets <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Stored] private float _alpha = 1f;
    [Stored] private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set { var v = Math.Clamp(value, 0f, 1f); if (v != _alpha) { _alpha = v; UISystem.GroupsChanged(); } }
    }

    public bool Interactable { get => _interactable; set { _interactable = value; UISystem.GroupsChanged(); } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; UISystem.GroupsChanged(); } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; UISystem.GroupsChanged(); } }

    protected internal override void OnEnable() => UISystem.GroupsChanged();
    protected internal override void OnDisable() => UISystem.GroupsChanged();

    /// <summary>The combined alpha, interactable and raycast flags of the groups over an object.</summary>
    public static void Evaluate(Transform from, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = from; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocksRaycasts &= g._blocksRaycasts;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}
