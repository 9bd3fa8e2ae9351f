/*
 * Uses reflection to work out which Behaviour callbacks a type overrides, so that callers can test
 * a flag instead of calling empty methods. For is the only way in: it returns the cached entry or
 * runs the private constructor, which fills each lifecycle flag through Overrides and leaves the
 * contact flags to a partial method. The flags are public and shared by all holders of the entry,
 * so treat them as read-only.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type (the contact callbacks in LifecycleInfo.Contacts.cs).</summary>
internal sealed partial class LifecycleInfo
{
    private static readonly ConcurrentDictionary<Type, LifecycleInfo> Cache = new();

    public bool Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, Pause, Quit;
    public bool CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit;

    public bool AnyContact => CollisionEnter || CollisionStay || CollisionExit || TriggerEnter || TriggerStay || TriggerExit;

    /// <summary>
    /// GetOrAdd may run the constructor twice when threads race, but every caller receives the one
    /// stored entry.
    /// </summary>
    public static LifecycleInfo For(Type type) => Cache.GetOrAdd(type, static t => new LifecycleInfo(t));

    private LifecycleInfo(Type type)
    {
        Awake = Overrides(type, nameof(Behaviour.Awake));
        OnEnable = Overrides(type, nameof(Behaviour.OnEnable));
        Start = Overrides(type, nameof(Behaviour.Start));
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        Update = Overrides(type, nameof(Behaviour.Update));
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        OnDisable = Overrides(type, nameof(Behaviour.OnDisable));
        OnDestroy = Overrides(type, nameof(Behaviour.OnDestroy));
        Pause = Overrides(type, nameof(Behaviour.OnApplicationPause));
        Quit = Overrides(type, nameof(Behaviour.OnApplicationQuit));
        FindContactHooks(type);
    }

    /// <summary>Sets the contact flags; the physics, which declares the contact callbacks, supplies it.</summary>
    partial void FindContactHooks(Type type);

    /// <summary>
    /// Climbs from the type towards Behaviour, so an override inherited from an intermediate class
    /// counts too.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // GetBaseDefinition leads back to the slot's first declaration, which rules out a
                // method that merely shares the name, such as one declared with new.
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
            }
        }
        return false;
    }
}
