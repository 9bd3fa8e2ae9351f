using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by name for prefabs, only among the engine's own and the assemblies registered with
/// <see cref="RegisterAssembly"/>: each assembly with components registers itself when it loads (its
/// <c>PrefabTypes</c>), tests and tools theirs. A name is a full type name or, when that is unique, a plain type name.
/// </summary>
public static class ComponentTypes
{
    private static readonly List<Assembly> Registered = new() { typeof(Component).Assembly };
    private static Dictionary<string, List<Type>>? _byName;
    private static readonly object Gate = new();

    /// <summary>Lets prefabs use the component types of another assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Registered.Contains(assembly)) return;
            Registered.Add(assembly);
            _byName = null;
        }
    }

    /// <summary>The component type of that name; null with <paramref name="problem"/> set when none or several match.</summary>
    public static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        Dictionary<string, List<Type>> map;
        lock (Gate) map = _byName ??= Build();
        if (map.TryGetValue(name, out var list))
        {
            var matches = list.Where(baseType.IsAssignableFrom).Distinct().ToList();
            if (matches.Count == 1) return matches[0];
            if (matches.Count > 1)
            {
                problem = $"'{name}' is ambiguous ({string.Join(", ", matches.Select(t => t.FullName))})";
                return null;
            }
        }
        problem = $"unknown {(baseType == typeof(Component) ? "component" : baseType.Name)} type '{name}'";
        return null;
    }

    private static Dictionary<string, List<Type>> Build()
    {
        var assemblies = Registered.ToList();

        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies.Distinct())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                Add(map, t.FullName!.Replace('+', '.'), t);
                Add(map, t.Name, t);
            }
        }
        return map;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        list.Add(t);
    }
}
