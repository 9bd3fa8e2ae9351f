namespace Orvo.SDK.Framework.Utils.Files;

/// <summary>The download call of <see cref="LocalFileUtils"/>: the whole body of a 2xx answer as text.</summary>
public interface IHttpProvider
{
    Task<string> DownloadStringAsync(string url, CancellationToken cancellationToken);
}
