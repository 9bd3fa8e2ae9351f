using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by name for prefabs, only among our own assemblies (Engine, Platform, Velk, Tiller,
/// Orvo, Game) and those registered with <see cref="RegisterAssembly"/>. A name is a full type name or,
/// when that is unique, a plain type name.
/// </summary>
public static class ComponentTypes
{
    private static readonly string[] OwnAssemblies = { "Engine", "Platform", "Velk", "Tiller", "Orvo", "Game" };
    private static readonly List<Assembly> Extra = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static readonly object Gate = new();

    /// <summary>Lets prefabs use the component types of another assembly (tests, tools).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Extra.Contains(assembly)) return;
            Extra.Add(assembly);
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
        var assemblies = new List<Assembly>();
        foreach (var n in OwnAssemblies)
        {
            var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == n);
            if (loaded == null)
            {
                try { loaded = Assembly.Load(new AssemblyName(n)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
            if (loaded != null) assemblies.Add(loaded);
        }
        assemblies.AddRange(Extra);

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
