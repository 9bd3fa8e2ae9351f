/*
 * Drives behaviours through awake, enable, disable and destroy, and keeps the lists of those that
 * want updates. RefreshActive and RefreshEnabled compare the wanted state with the recorded one
 * and call Activate, Enable or Disable only on a difference. Destroy merely queues an object;
 * ProcessDestroys later passes it to DestroyNow, which tears it down at once. The flags Awoken,
 * EnabledCalled and Started on each behaviour prevent repeated calls, and they are set before the
 * callback runs because a callback may re-enter this class. The queues and lists are static and
 * unlocked.
 */
namespace Engine;

/// <summary>
/// The lifecycle rules: awake once when first active, enable/disable as activation and the enabled flag
/// change (parents before children on activation, children before parents on deactivation and teardown),
/// start before the first update, deferred and delayed destruction. Every lifecycle call is guarded:
/// an exception is logged with the object's name and the loop goes on.
/// </summary>
internal static class ObjectLifetime
{
    /// <summary>
    /// Enable adds a behaviour only to the lists whose method its type overrides; Disable removes
    /// it from all four.
    /// </summary>
    internal static readonly BehaviourList Updates = new(BehaviourList.Kind.Update);
    internal static readonly BehaviourList FixedUpdates = new(BehaviourList.Kind.Fixed);
    internal static readonly BehaviourList LateUpdates = new(BehaviourList.Kind.Late);
    internal static readonly BehaviourList Starts = new(BehaviourList.Kind.Start);

    private static readonly List<EngineObject> Pending = new();
    /// <summary>
    /// Holds the batch being torn down, so that callbacks can add to Pending without disturbing the
    /// loop over it.
    /// </summary>
    private static readonly List<EngineObject> PendingSwap = new();
    /// <summary>
    /// At is a point on the Time.time clock, not a remaining delay.
    /// </summary>
    private static readonly List<(EngineObject Obj, float At)> Delayed = new();

    /// <summary>Hooks for systems that track the hierarchy (render order, UI); set by those systems.</summary>
    internal static event Action<Transform>? ParentChanged;
    internal static event Action<Transform>? OrderChanged;
    internal static event Action<Component>? ComponentDestroyed;

    internal static void NotifyParentChanged(Transform t) => ParentChanged?.Invoke(t);
    internal static void NotifyHierarchyOrderChanged(Transform t) => OrderChanged?.Invoke(t);

    /// <summary>
    /// Awake does not depend on Enabled: a disabled behaviour on an object being activated is still
    /// awoken, just not enabled.
    /// </summary>
    public static void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            if (b.Lifecycle.Awake) Guard(b, "Awake", static x => x.Awake());
        }
        // Checked afresh after Awake, which may have disabled or destroyed the behaviour or
        // deactivated its object.
        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Enable(b);
    }

    /// <summary>
    /// Joins the lists before OnEnable runs. If OnEnable causes a Disable, that call finds the
    /// entries and removes them; adding them afterwards would leave a disabled behaviour in the
    /// lists.
    /// </summary>
    private static void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        if (b.Lifecycle.Update) Updates.Add(b);
        if (b.Lifecycle.FixedUpdate) FixedUpdates.Add(b);
        if (b.Lifecycle.LateUpdate) LateUpdates.Add(b);
        // Without a Start override there is nothing to wait for. One that is disabled while still
        // queued leaves Starts with Started false, so the next Enable queues it again.
        if (!b.Started)
        {
            if (b.Lifecycle.Start) Starts.Add(b);
            else b.Started = true;
        }
        if (b.Lifecycle.OnEnable) Guard(b, "OnEnable", static x => x.OnEnable());
    }

    /// <summary>
    /// Guard swallows what OnDisable throws, so the disable token is cancelled in that case too.
    /// </summary>
    private static void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
        Starts.Remove(b);
        if (b.Lifecycle.OnDisable) Guard(b, "OnDisable", static x => x.OnDisable());
        b.CancelDisableToken();
    }

    public static void RefreshEnabled(Behaviour b)
    {
        var go = b.GameObject;
        if (b.Enabled && go.ActiveInHierarchy)
        {
            if (!b.Awoken) Activate(b);
            else if (!b.EnabledCalled) Enable(b);
        }
        else if (b.EnabledCalled)
        {
            Disable(b);
        }
    }

    /// <summary>
    /// Reads the parent's stored state, so a parent must be refreshed before its children.
    /// </summary>
    public static void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        var active = go.ActiveSelf && !go.IsTemplate && (parent == null || parent.GameObject.ActiveInHierarchy) && !go.IsDestroyed;
        // Stops the descent when nothing changed: switching on a child of an inactive parent ends
        // here, and its subtree is not visited.
        if (active == go.ActiveInHierarchy) return;
        go.ActiveInHierarchy = active;
        var comps = go.Components;
        if (active)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                c.OnHierarchyActiveChanged(true);
                // The object is tested again for each component, because the Awake or OnEnable of
                // an earlier one may have deactivated it.
                if (c is Behaviour b && go.ActiveInHierarchy) Activate(b);
            }
            // Runs over an array copy, since callbacks may add or remove children during the loop.
            foreach (var child in go.Transform.ChildList.ToArray()) RefreshActive(child.GameObject);
        }
        else
        {
            foreach (var child in go.Transform.ChildList.ToArray()) RefreshActive(child.GameObject);
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour b && b.EnabledCalled) Disable(b);
                c.OnHierarchyActiveChanged(false);
            }
        }
    }

    /// <summary>
    /// A zero or negative delay queues the object for the next ProcessDestroys, and queuing it
    /// twice has no further effect. A delayed request does not set IsDestroyPending, so the object
    /// can still be destroyed sooner; the late entry is then ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            Delayed.Add((obj, Time.time + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        Pending.Add(obj);
    }

    /// <summary>
    /// Destroying a transform takes its whole game object with it, while engine objects that are
    /// neither game objects nor components are only marked.
    /// </summary>
    public static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                Teardown(go);
                break;
            case Transform t:
                Teardown(t.GameObject);
                break;
            case Component c:
                TeardownComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    /// <summary>
    /// Moves the root, so the entire tree around the object is kept, not just the object.
    /// </summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || go.IsDestroyed) return;
        SceneManager.MoveToKeepScene(go.Transform.Root.GameObject);
    }

    /// <summary>Step 7 of the frame: delayed destructions that are due, then everything destroyed this frame.</summary>
    public static void ProcessDestroys()
    {
        if (Delayed.Count > 0)
        {
            var now = Time.time;
            // Runs backwards so that RemoveAt shifts only entries already visited. An object
            // destroyed at time 5 with delay 2 has At 7 and goes in the first call where Time.time
            // is at least 7.
            for (var i = Delayed.Count - 1; i >= 0; i--)
            {
                if (Delayed[i].At > now) continue;
                var obj = Delayed[i].Obj;
                Delayed.RemoveAt(i);
                Destroy(obj, 0f);
            }
        }
        // Teardown may destroy more objects; those are torn down in the same frame.
        var guard = 0;
        // If A's OnDestroy destroys B, round one tears down A and round two B. The limit of 16
        // rounds stops endless chains; what is left stays in Pending for the next call.
        while (Pending.Count > 0 && guard++ < 16)
        {
            PendingSwap.Clear();
            PendingSwap.AddRange(Pending);
            Pending.Clear();
            foreach (var obj in PendingSwap) DestroyNow(obj);
        }
        PendingSwap.Clear();
    }

    /// <summary>
    /// Children go first, last to first, and each removes itself from this object's child list at
    /// the end of its own teardown.
    /// </summary>
    private static void Teardown(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyPending = true;
        var children = go.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            // A callback during a child's teardown may have removed siblings too, leaving the
            // index past the end.
            if (i >= children.Count) continue;
            Teardown(children[i].GameObject);
        }
        var wasActive = go.ActiveInHierarchy;
        // Cleared before the callbacks, so that RefreshEnabled cannot enable a behaviour again
        // during teardown.
        go.ActiveInHierarchy = false;
        var comps = go.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Behaviour b && !b.IsDestroyed)
            {
                if (b.EnabledCalled) Disable(b);
                if (b.Awoken && b.Lifecycle.OnDestroy) Guard(b, "OnDestroy", static x => x.OnDestroy());
            }
            if (wasActive && !c.IsDestroyed) c.OnHierarchyActiveChanged(false);
        }
        // A second pass, so that every OnDisable and OnDestroy above has run before this loop
        // detaches the first component.
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.OnDetached(); }
            catch (Exception e) { LogConsole.Exception(e, $"[Engine] teardown of {c.GetType().Name} on '{go.Name}' failed"); }
            c.IsDestroyed = true;
            c.CancelDestroyToken();
            ComponentDestroyed?.Invoke(c);
        }
        var parent = go.Transform.Parent;
        if (parent != null) parent.ChildList.Remove(go.Transform);
        else go.Scene.RemoveRoot(go);
        go.IsDestroyed = true;
    }

    /// <summary>
    /// Removes one component and leaves its object alive. A component that was never attached is
    /// only marked, as it has no object to leave.
    /// </summary>
    private static void TeardownComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsAttached) { c.IsDestroyed = true; return; }
        if (c is Transform)
        {
            LogConsole.Error($"[Engine] a transform cannot be destroyed alone; destroy the object '{c.GameObject.Name}'");
            c.IsDestroyPending = false;
            return;
        }
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) Disable(b);
            if (b.Awoken && b.Lifecycle.OnDestroy) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        try { c.OnDetached(); }
        catch (Exception e) { LogConsole.Exception(e, $"[Engine] teardown of {c.GetType().Name} failed"); }
        c.IsDestroyed = true;
        c.CancelDestroyToken();
        c.GameObject.Components.Remove(c);
        EngineObject.StructureVersion++;
        ComponentDestroyed?.Invoke(c);
    }

    /// <summary>
    /// An exception is logged and not passed on, and flags set beforehand stay: a behaviour whose
    /// Awake threw counts as awoken and can still be enabled.
    /// </summary>
    public static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[{b.GetType().Name}] {what} on '{SafeName(b)}' threw");
        }
    }

    private static string SafeName(Behaviour b) => b.IsAttached ? b.GameObject.Name : "?";

    /// <summary>
    /// Empties the lists and queues without calling OnDisable or OnDestroy; subscribers to the hook
    /// events stay.
    /// </summary>
    internal static void Reset()
    {
        Updates.Clear();
        FixedUpdates.Clear();
        LateUpdates.Clear();
        Starts.Clear();
        Pending.Clear();
        Delayed.Clear();
    }
}
