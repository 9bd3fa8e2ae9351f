using Engine;
using System.Reflection;

namespace Velk.SaveModule;

/// <summary>
/// Finds the record classes of the program: this module first, then every loaded module that references it, in
/// load order; within a module, classes in declaration order. Modules that cannot reference the save module hold
/// no records and are not listed.
/// </summary>
internal static class RecordTypes
{
    /// <summary>Tests put modules of their own here (one that cannot be listed, say) in place of the loaded ones.</summary>
    internal static List<Assembly>? ModulesOverride;

    public static List<Assembly> Modules()
    {
        if (ModulesOverride != null) return ModulesOverride;
        var own = typeof(BaseSaveDataSO).Assembly;
        var ownName = own.GetName().Name;
        var result = new List<Assembly> { own };
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == own || assembly.IsDynamic) continue;
            try
            {
                if (assembly.GetReferencedAssemblies().Any(r => r.Name == ownName)) result.Add(assembly);
            }
            catch (Exception)
            {
                // A module whose references cannot be read cannot be scanned either; the callers report scan failures.
                result.Add(assembly);
            }
        }
        return result;
    }

    /// <summary>
    /// Every record class of <see cref="Modules"/>, in their order. A module whose types cannot be read is skipped
    /// with a warning: <paramref name="logPrefix"/>, what failed and the module, <paramref name="context"/>, the reason.
    /// The clear operations name every failure a scanning error; discovery tells a load failure of some types apart.
    /// </summary>
    public static IEnumerable<Type> Scan(string logPrefix, string context = ": ", bool tellLoadFailures = true)
    {
        foreach (var module in Modules())
        {
            Type[] types;
            try
            {
                types = module.GetTypes();
            }
            catch (ReflectionTypeLoadException e) when (tellLoadFailures)
            {
                LogConsole.Warning(logPrefix + "Failed to load types from assembly " + module.FullName + context + e.Message);
                continue;
            }
            catch (Exception e)
            {
                LogConsole.Warning(logPrefix + "Error scanning assembly " + module.FullName + context + e.Message);
                continue;
            }
            foreach (var type in types)
                if (IsRecordClass(type)) yield return type;
        }
    }

    public static bool IsRecordClass(Type type)
        => type.IsClass && !type.IsAbstract && type != typeof(BaseSaveDataSO) && typeof(BaseSaveDataSO).IsAssignableFrom(type)
           && !type.ContainsGenericParameters;

    /// <summary>The record class whose key (simple class name) is <paramref name="key"/>, or null.</summary>
    public static Type? FindByKey(string key)
    {
        foreach (var module in Modules())
        {
            Type[] types;
            try { types = module.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            catch (Exception) { continue; }
            foreach (var type in types)
                if (IsRecordClass(type) && type.Name == key) return type;
        }
        return null;
    }
}
