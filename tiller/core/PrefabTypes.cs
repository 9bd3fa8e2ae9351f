using System.Runtime.CompilerServices;
using Engine;

namespace Tiller;

/// <summary>Lets prefabs name the component types of this assembly; runs once when the assembly loads.</summary>
internal static class PrefabTypes
{
#pragma warning disable CA2255 // prefabs may name these components before anything else of the assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ComponentTypes.RegisterAssembly(typeof(PrefabTypes).Assembly);
}
