using Engine;

namespace Game;

/// <summary>
/// Attaches the level's <see cref="TrapKnockHandler"/> to every trigger relay (<see cref="OnTrigger2DHandle"/>) on its
/// object and below it, inactive ones included, when its object is created. The handler is looked for among the
/// descendants of the topmost object above the binder.
/// </summary>
public class TrapKnockBinder : Behaviour
{
    private Action<Collider2D>? _listener;

    protected override void Awake()
    {
        var handler = FindHandler(Transform.Root);
        if (handler == null)
        {
            LogConsole.Warning("[TrapKnockBinder] TrapKnockHandler not found on level root. Caltrop will not trigger.");
            return;
        }
        _listener = handler.PlayKnock;
        foreach (var relay in GetComponentsInChildren<OnTrigger2DHandle>(true))
            (relay.onEnter ??= new Collider2DEvent()).AddListener(_listener);
    }

    private static TrapKnockHandler? FindHandler(Transform root)
    {
        foreach (var h in root.GetComponentsInChildren<TrapKnockHandler>(false))
            if (h.GameObject.ActiveInHierarchy) return h;
        return null;
    }
}
