using Engine.Packages;

namespace Tiller;

/// <summary>
/// Builds the main and fallback URL of a package file on the content server:
/// host + "/Bundles/" + platform + "/" + package + "/" + file, with "?generation=" + the generation added to
/// the package's version file. The package downloader replaces the generation before each update; the
/// package layer reads URLs from download threads, so the generation is read and written atomically.
/// </summary>
public class RemoteServices : IRemoteUrls
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;
    private volatile string _generation;
    private readonly string _packageName;

    public RemoteServices(string defaultHostServer, string fallbackHostServer, string generation, string packageName)
    {
        _defaultHostServer = defaultHostServer ?? "";
        _fallbackHostServer = fallbackHostServer ?? "";
        _generation = generation ?? "";
        _packageName = packageName ?? "";
    }

    public void SetGeneration(string generation) => _generation = generation ?? "";

    public string GetGeneration() => _generation;

    public string GetRemoteMainURL(string fileName) => Build(_defaultHostServer, fileName);

    public string GetRemoteFallbackURL(string fileName) => Build(_fallbackHostServer, fileName);

    private string Build(string host, string fileName)
    {
        var url = host + "/Bundles/" + Utility.Path.Platform + "/" + _packageName + "/" + fileName;
        return fileName.EndsWith(PackagePaths.VersionExtension, StringComparison.Ordinal) ? url + "?generation=" + _generation : url;
    }
}
