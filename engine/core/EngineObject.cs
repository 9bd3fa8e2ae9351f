namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, their components and scene-less data objects.
/// Destruction is deferred to the end of the frame; after teardown the object reports itself missing
/// through <see cref="EngineObjectExtensions.IsAlive"/>, which every caller can use on a possibly null reference.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been torn down (or destroyed immediately).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (_isDestroyed == value) return;
            _isDestroyed = value;
            StructureVersion++;
        }
    }

    private bool _isDestroyed;

    /// <summary>
    /// Goes up whenever an object or component is torn down, a component is attached or removed, or an object's
    /// activity in the hierarchy changes; what caches a lookup over objects' components compares it to stay fresh.
    /// </summary>
    internal static int StructureVersion;

    /// <summary>True from the call of Destroy until teardown at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => ObjectLifetime.Destroy(obj, delay);

    /// <summary>Tears the object down now. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj) => ObjectLifetime.DestroyNow(obj);

    /// <summary>Keeps a scene object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => ObjectLifetime.KeepAcrossScenes(obj);

    /// <summary>
    /// Deep-copies a scene object (or a component's object, returning the copy's component, or a data object),
    /// re-pointing references inside the copy. The copy is named "name(Clone)"; see the overload to keep the name.
    /// Without a parent it goes to the active scene where the original is in the world.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>As Instantiate, keeping the original's name when <paramref name="keepName"/> is set.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, bool keepName) where T : EngineObject
        => ObjectCloner.Clone(original, parent, worldPositionStays, keepName);

    /// <summary>Instantiates at a world position and rotation (set before the copy wakes).</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector2 position, float rotation, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Clone(original, parent, false, false, (position, rotation));
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for objects that have been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
