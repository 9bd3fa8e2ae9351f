namespace Tiller;

/// <summary>
/// What the application root, the procedures and the kits use of the asset-package kit: package
/// initialisation per play mode, the default package, loads filed under an owner tag and their release.
/// The initialisations answer the running operation, or null when a package of that name already exists.
/// </summary>
public interface IResKit
{
    void Init(ILogger logger);
    Task? InitSimulatePackage(string packageName);
    Task? InitOfflinePackage(string packageName);
    Task? InitHostPackage(string packageName, string generation);
    IResourcePackage? TryGetPackage(string packageName);
    IResourcePackage GetPackage(string packageName);
    void SetDefaultPackage(IResourcePackage? package);
    T? LoadAsset<T>(string path, string tag, string? packageName = null) where T : class;
    Task<T?> LoadAssetAsync<T>(string path, string tag, string? packageName = null) where T : class;
    void ReleaseAsset(string tag, string? packageName = null);
    void Destroy();
}
