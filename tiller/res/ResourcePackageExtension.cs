using Engine.Packages;

namespace Tiller;

/// <summary>Checks on packages that the package downloader relies on.</summary>
public static class ResourcePackageExtension
{
    /// <summary>
    /// True when the hosted package's content is wholly on the device: every bundle of the active manifest
    /// is in the cache, or every one is built in (a mix counts as not present). A non-null
    /// <paramref name="version"/> must equal the package's version.
    /// </summary>
    public static bool IsAllCache(this AssetPackage package, string? version)
    {
        var manifest = package.ActiveManifest;
        if (package.IsDestroyed || package.InitializeStatus != OperationStatus.Succeeded || manifest == null)
        {
            LogKit.E("不存在资源包 " + package.Name);
            return false;
        }
        if (version != null && version != package.GetPackageVersion())
        {
            LogKit.E("版本号不同");
            return false;
        }
        if (package.PlayMode != PackagePlayMode.Hosted)
        {
            LogKit.E("IsAllCache只能在Host模式使用");
            return false;
        }
        var allCached = true;
        var allBuiltin = true;
        foreach (var bundle in manifest.Bundles)
        {
            if (allCached && !package.IsBundleCached(bundle))
            {
                LogKit.I("持久化目录未全部缓存");
                allCached = false;
            }
            if (allBuiltin && !package.IsBundleBuiltin(bundle))
            {
                LogKit.I("streaming未全部缓存");
                allBuiltin = false;
            }
        }
        return allCached || allBuiltin;
    }
}
