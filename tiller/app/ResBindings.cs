using System.Runtime.CompilerServices;

namespace Tiller;

/// <summary>
/// Binds the package and storage rooms' kits for the application root: local storage, asset packages, the
/// settings asset and the download queue. Runs when the framework is first used; bindings already set (by
/// a test, say) are kept. <see cref="Install"/> binds again after someone cleared them.
/// </summary>
public static class ResBindings
{
#pragma warning disable CA2255 // the framework's own defaults, set before anything can read the bindings
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Install();

    public static void Install()
    {
        KitBindings.CreateLocalStorage ??= static () => new LocalStorageKit();
        KitBindings.CreateRes ??= static () => new ResKit();
        KitBindings.Settings ??= static () => GameSettingData.Setting;
        KitBindings.DownloadQueue ??= static () => DownLoadTaskQueueMgr.Instance;
    }
}
