using System.Runtime.CompilerServices;

namespace Tiller;

/// <summary>Binds the localisation kit's package to the engine's localisation when the framework is first used; a binding already set is kept.</summary>
public static class LocalizationBindings
{
#pragma warning disable CA2255 // the framework's own default, set before anything can read the binding
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Install();

    public static void Install() => KitBindings.CreateLocalization ??= static () => new LocalizationPackage();
}
