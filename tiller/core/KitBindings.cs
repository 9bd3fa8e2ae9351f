namespace Tiller;

/// <summary>
/// Where the application root and the kits find the parts that live in the package and panel rooms:
/// the local-storage, asset-package and panel kits, the settings asset, the download queue and the localisation package. Those rooms
/// set the defaults; tests set scripted ones. An unset binding leaves its registry entry empty, and a kit
/// that needs it reports a caller error naming it.
/// </summary>
public static class KitBindings
{
    public static Func<ILocalStorageKit>? CreateLocalStorage { get; set; }
    public static Func<IResKit>? CreateRes { get; set; }
    public static Func<IUIKit>? CreateUI { get; set; }
    public static Func<IFrameworkSetting?>? Settings { get; set; }
    public static Func<IPackageDownloadQueue?>? DownloadQueue { get; set; }
    public static Func<ILocalizationPackage>? CreateLocalization { get; set; }

    /// <summary>The local-storage kit made last and not yet destroyed, for the settings and downloads that run without the root.</summary>
    internal static ILocalStorageKit? CurrentLocalStorage { get; set; }

    internal static IFrameworkSetting RequireSettings(string who)
        => Settings?.Invoke() ?? throw new InvalidOperationException($"[{who}] the framework settings are not available");

    internal static IPackageDownloadQueue RequireDownloadQueue(string who)
        => DownloadQueue?.Invoke() ?? throw new InvalidOperationException($"[{who}] the package download queue is not available");
}
