using System.Runtime.CompilerServices;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>Binds the desktop's system classes and plugins as the Java bridge's defaults; runs once when the assembly loads.</summary>
internal static class JavaClassesBinding
{
#pragma warning disable CA2255 // the bridge may be asked for a class before anything else of the assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Bind() => JavaBridge.DefaultClasses ??= DesktopJavaClasses.Create;
}
