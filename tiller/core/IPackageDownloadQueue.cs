namespace Tiller;

/// <summary>What the config kit asks of the package download queue.</summary>
public interface IPackageDownloadQueue
{
    /// <param name="priority">0 very low to 4 very high.</param>
    void StartDownload(string packageName, string generation, string version, int priority,
        Action<string>? onSuccess, Action<string>? onFail, Action<string, float>? onProgress, bool immediately);
}
