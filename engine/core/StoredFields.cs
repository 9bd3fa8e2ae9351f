using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which fields of a type are saved values (public, or marked <see cref="StoredAttribute"/>; not read-only,
/// not static, not <see cref="NonSerializedAttribute"/>), and which types are plain data classes that copy by value.
/// Found once per type; shared by the cloner and the prefab reader.
/// </summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, bool> Plain = new();

    // The engine's own bases hold lifecycle state, never saved values.
    private static bool IsEngineBase(Type t)
        => t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour)
           || t == typeof(Transform) || t == typeof(DataObject);

    public static FieldInfo[] For(Type type) => Fields.GetOrAdd(type, static t => Find(t));

    private static FieldInfo[] Find(Type type)
    {
        var result = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base fields first
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute), true)) result.Add(f);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// A field by name (exact, then ignoring case, then ignoring a leading underscore of the field, so that
    /// "size" finds a private "_size"), or null.
    /// </summary>
    public static FieldInfo? Find(Type type, string name)
    {
        var fields = For(type);
        foreach (var f in fields)
            if (f.Name == name) return f;
        foreach (var f in fields)
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return f;
        foreach (var f in fields)
            if (f.Name.Length > 1 && f.Name[0] == '_' && f.Name.AsSpan(1).Equals(name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>
    /// A class of our own that holds values (not an engine object, delegate or framework type) with a
    /// parameterless constructor: copied field by field rather than shared.
    /// </summary>
    public static bool IsPlainData(Type type) => Plain.GetOrAdd(type, static t =>
        t.IsClass && !t.IsAbstract && !t.IsArray && t != typeof(string)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    public static bool IsList(Type type, out Type element)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return true;
        }
        element = typeof(object);
        return false;
    }
}
