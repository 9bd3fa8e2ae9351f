using Orvo.SDK.Framework.Utils.Http;

namespace Orvo.SDK.Framework.Utils.Files;

/// <summary>Downloads through <see cref="HttpExtensions.DownloadString"/>; any status outside 2xx fails.</summary>
public sealed class HttpProvider : IHttpProvider
{
    public Task<string> DownloadStringAsync(string url, CancellationToken cancellationToken) => HttpExtensions.DownloadString(url, cancellationToken);
}
