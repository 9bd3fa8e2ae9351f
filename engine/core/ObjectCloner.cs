/*
 * Copies a game object tree, or a single data object, by creating new instances and filling them
 * through reflection. CloneTree works in strict phases: create all objects and components, copy
 * their field values, notify the components, then attach and activate the root. A Copy instance
 * carries the state between the phases: its map links each original to its counterpart, and its
 * component list says whose fields are still to be filled. The field phase must come after the
 * whole tree exists, because TryCopyValue can redirect a reference only if its target is already
 * in the map.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of object trees for Instantiate. The copy is built inert (objects, components, saved field
/// values), then references to objects and components inside the original tree are re-pointed to their
/// copies (also inside arrays, lists and plain data classes) while references outside it are kept; only then
/// is the copy attached and activated, so Awake and OnEnable see a finished tree. Each object keeps its own
/// active flag: the copy of an inactive object stays inactive, the copy of a prefab template is live.
/// </summary>
internal static class ObjectCloner
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// A component is cloned by copying its whole game object with all children, then looking up
    /// the component's counterpart in the map. For a data object the parent, worldPositionStays and
    /// pose arguments have no effect.
    /// </summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, bool keepName = false,
        (Vector2 Position, float Rotation)? pose = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"[ObjectCloner] cannot instantiate destroyed '{original.Name}'", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays, keepName, pose).Root;
            case Component c:
            {
                var copy = CloneTree(c.GameObject, parent, worldPositionStays, keepName, pose);
                return (T)copy.Map[c];
            }
            case DataObject d:
                return (T)(EngineObject)CloneData(d, keepName);
            default:
                throw new ArgumentException($"[ObjectCloner] {original.GetType().Name} cannot be instantiated", nameof(original));
        }
    }

    private sealed class Copy
    {
        /// <summary>
        /// Compares by reference, so two distinct data objects that count as equal still get a copy
        /// each.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Components = new();
        public GameObject Root = null!;
    }

    /// <summary>
    /// Only the root's name gets the suffix; children keep theirs. Without a parent the copy goes
    /// into the active scene, whichever scene the original is in.
    /// </summary>
    private static Copy CloneTree(GameObject original, Transform? parent, bool worldPositionStays, bool keepName,
        (Vector2 Position, float Rotation)? pose)
    {
        var copy = new Copy();
        var scene = parent != null ? parent.GameObject.Scene : SceneManager.ActiveScene;

        var root = new GameObject(keepName ? original.Name : original.Name + CloneSuffix, original.Transform.GetType(), scene, original.ActiveSelf);
        copy.Root = root;
        CopyObject(original, root, copy);
        var ot = original.Transform;
        // CopyObject has just set local values, which are wrong in the world once the original's
        // parent is gone. For example, a child at local (1, 0) under an unrotated, unscaled parent
        // at (10, 0) must start at (11, 0). With a new parent and worldPositionStays false, the
        // local values are kept.
        if (ot.Parent != null && (parent == null || worldPositionStays))
        {
            // The copy starts where the original is in the world.
            root.Transform.LocalPosition = ot.Position;
            root.Transform.LocalRotation = ot.Rotation;
            root.Transform.LocalScale = ot.LossyScale;
        }
        // The root has no parent yet, so local and world pose are the same here.
        if (pose is { } p)
        {
            root.Transform.LocalPosition = p.Position;
            root.Transform.LocalRotation = p.Rotation;
        }
        BuildChildren(original, root, copy);

        // Two separate loops, so that a component's OnValuesLoaded already sees the copied values
        // of every other component in the tree.
        foreach (var (from, to) in copy.Components) CopyFields(from, to, copy);
        foreach (var (_, to) in copy.Components) NotifyLoaded(to);

        // Attach and wake the finished tree.
        if (parent != null)
        {
            // A pose is meant in world space, so it is set again after attaching, when the
            // parent's own transform would otherwise shift it.
            if (pose is { } q)
            {
                root.Transform.SetParent(parent, false);
                root.Transform.Position = q.Position;
                root.Transform.Rotation = q.Rotation;
            }
            else
            {
                root.Transform.SetParent(parent, worldPositionStays);
            }
        }
        // RefreshActive treats a template as inactive, so the flag has to be cleared before the
        // call.
        root.IsTemplate = false;
        ObjectLifetime.RefreshActive(root);
        return copy;
    }

    /// <summary>
    /// Creates the copies depth first and in child order, skipping destroyed children together with
    /// everything below them.
    /// </summary>
    private static void BuildChildren(GameObject from, GameObject to, Copy copy)
    {
        var children = from.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var src = children[i].GameObject;
            if (src.IsDestroyed) continue;
            var dst = new GameObject(src.Name, src.Transform.GetType(), to.Scene, src.ActiveSelf, to.Transform);
            CopyObject(src, dst, copy);
            BuildChildren(src, dst, copy);
        }
    }

    private static void CopyObject(GameObject from, GameObject to, Copy copy)
    {
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        copy.Map[from] = to;
        var ft = from.Transform;
        var tt = to.Transform;
        tt.LocalPosition = ft.LocalPosition;
        tt.LocalRotation = ft.LocalRotation;
        tt.LocalScale = ft.LocalScale;
        copy.Map[ft] = tt;
        // A plain Transform is fully covered by the three local values above; only subtypes have
        // more to copy in the field phase.
        if (ft.GetType() != typeof(Transform)) copy.Components.Add((ft, tt));

        var comps = from.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var created = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Attached without lifecycle calls, since Awake must not run before the field values
            // are in place.
            to.Attach(created, runLifecycle: false);
            if (c is Behaviour b) ((Behaviour)created).Enabled = b.Enabled;
            copy.Map[c] = created;
            copy.Components.Add((c, created));
        }
    }

    /// <summary>
    /// Also called by TryCopyValue for nested plain data, so the two methods recurse into each
    /// other. A field whose value cannot be copied keeps what the constructor of the copy gave it.
    /// </summary>
    private static void CopyFields(object from, object to, Copy copy)
    {
        var fields = StoredFields.For(from.GetType());
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var value = f.GetValue(from);
            if (TryCopyValue(value, f.FieldType, copy, out var copied)) f.SetValue(to, copied);
        }
        if (from is Transform)
        {
            // Layout state of transform subtypes (UI rects) lives in properties of their own.
            foreach (var p in TransformProperties(from.GetType()))
                p.SetValue(to, p.GetValue(from));
        }
    }

    private static readonly Dictionary<Type, PropertyInfo[]> TransformProps = new();

    /// <summary>
    /// Collects the public read-write properties declared below Transform, limited to value types
    /// and strings; for Transform itself the result is empty. The lock covers both lookup and
    /// insertion, as a plain Dictionary does not allow concurrent writes.
    /// </summary>
    internal static PropertyInfo[] TransformProperties(Type type)
    {
        lock (TransformProps)
        {
            if (TransformProps.TryGetValue(type, out var props)) return props;
            var list = new List<PropertyInfo>();
            for (var t = type; t != null && t != typeof(Transform); t = t.BaseType)
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic
                        && (p.PropertyType.IsValueType || p.PropertyType == typeof(string)))
                        list.Add(p);
            return TransformProps[type] = list.ToArray();
        }
    }

    /// <summary>The copy of one saved value; false when the value is not a saved kind (the copy keeps its own).</summary>
    private static bool TryCopyValue(object? value, Type declared, Copy copy, out object? result)
    {
        switch (value)
        {
            case null:
                result = null;
                return true;
            case string:
                result = value;
                return true;
            case EngineObject eo:
                // Inside the copied tree: the copy. Outside (other objects, assets): the same object.
                result = copy.Map.TryGetValue(eo, out var mapped) ? mapped : eo;
                return true;
        }
        var type = value.GetType();
        // The value is passed on whole; fields inside a struct are not visited.
        if (type.IsValueType)
        {
            result = value;
            return true;
        }
        // Keeps shared data shared and ends cycles: if two components of the tree hold the same
        // list, both copies get the same new list.
        if (copy.Map.TryGetValue(value, out var seen))
        {
            result = seen;
            return true;
        }
        if (value is Array array && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var target = Array.CreateInstance(element, array.Length);
            // Registered before it is filled, so that an element leading back to this array finds
            // the copy instead of recursing forever. The list and plain data branches below do the
            // same.
            copy.Map[value] = target;
            for (var i = 0; i < array.Length; i++)
                if (TryCopyValue(array.GetValue(i), element, copy, out var item)) target.SetValue(item, i);
            result = target;
            return true;
        }
        if (StoredFields.IsList(type, out var listElement))
        {
            var source = (IList)value;
            var target = (IList)Activator.CreateInstance(type, source.Count)!;
            copy.Map[value] = target;
            // An item that cannot be copied is replaced by the default rather than dropped, so
            // later items keep their index: [a, x, c] with x not copyable becomes [a, null, c].
            foreach (var item in source)
                target.Add(TryCopyValue(item, listElement, copy, out var c) ? c : DefaultOf(listElement));
            result = target;
            return true;
        }
        if (StoredFields.IsPlainData(type))
        {
            var target = Activator.CreateInstance(type, nonPublic: true)!;
            copy.Map[value] = target;
            CopyFields(value, target, copy);
            result = target;
            return true;
        }
        result = null;
        return false;
    }

    /// <summary>
    /// An exception from the component is logged and the cloning goes on with the next one.
    /// </summary>
    internal static void NotifyLoaded(Component c)
    {
        try { c.OnValuesLoaded(); }
        catch (Exception e) { LogConsole.Exception(e, $"[ObjectCloner] {c.GetType().Name} on '{c.GameObject.Name}' rejected its values"); }
    }

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Enters itself in the map first, so a data object that refers to itself ends up referring to
    /// its copy, while other engine objects it refers to stay shared. The name is set last, so that
    /// no copied field can replace it.
    /// </summary>
    private static DataObject CloneData(DataObject original, bool keepName)
    {
        var copy = new Copy();
        var target = (DataObject)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
        copy.Map[original] = target;
        CopyFields(original, target, copy);
        target.Name = keepName ? original.Name : original.Name + CloneSuffix;
        return target;
    }
}
