using System.Runtime.CompilerServices;

namespace Tiller;

/// <summary>
/// Binds the panel kit for the application root. Runs when the framework is first used; a binding already set
/// (by a test, say) is kept. <see cref="Install"/> binds again after someone cleared it.
/// </summary>
public static class UIBindings
{
#pragma warning disable CA2255 // the framework's own default, set before anything can read the bindings
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Install();

    public static void Install() => KitBindings.CreateUI ??= static () => new UIKit();
}
