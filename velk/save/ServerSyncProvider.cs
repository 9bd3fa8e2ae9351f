using System.Net;
using System.Text;
using Engine;

namespace Velk.SaveModule;

/// <summary>
/// The server copy over plain HTTP: PUT, GET and DELETE on &lt;url&gt;/save/&lt;key&gt;, HEAD on
/// &lt;url&gt;/save/&lt;key&gt;/exists. The base URL is used as given; the key is escaped. Each request runs on the
/// HTTP client and is polled once per frame from the main thread; it gives up after <see cref="Timeout"/>. A
/// reply longer than <see cref="MaxReplyBytes"/> is refused.
/// </summary>
public class ServerSyncProvider : IServerSyncProvider
{
    private static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly string _serverUrl;

    public ServerSyncProvider(string serverUrl)
    {
        _serverUrl = serverUrl;
    }

    /// <summary>How long one request may take before it counts as failed (30 s).</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest reply accepted (16 MiB); a longer one fails the download.</summary>
    public long MaxReplyBytes { get; set; } = 16L * 1024 * 1024;

    public async Task<bool> UploadAsync(string key, string data)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, Url(key, ""))
            {
                Content = new StringContent(data, new UTF8Encoding(false), "application/json"),
            };
            var (response, error) = await Send(request);
            using (response)
            {
                if (error != null)
                {
                    LogConsole.Error("Upload failed: " + error);
                    return false;
                }
                return true;
            }
        }
        catch (Exception e)
        {
            LogConsole.Error("Upload exception: " + e.Message);
            return false;
        }
    }

    public async Task<string?> DownloadAsync(string key)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url(key, ""));
            var (response, error) = await Send(request);
            using (response)
            {
                if (error != null)
                {
                    LogConsole.Error("Download failed: " + error);
                    return null;
                }
                var bytes = await Poll(ReadBounded(response!));
                if (bytes == null)
                {
                    LogConsole.Error("Download failed: the reply is larger than " + MaxReplyBytes + " bytes");
                    return null;
                }
                return Encoding.UTF8.GetString(bytes);
            }
        }
        catch (Exception e)
        {
            // Out-of-memory included: a reply never takes the game down.
            LogConsole.Error("Download exception: " + e.Message);
            return null;
        }
    }

    public async Task<bool> ExistsAsync(string key)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, Url(key, "/exists"));
            var (response, error) = await Send(request);
            using (response)
                return error == null && response!.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e)
        {
            LogConsole.Error("Exists check exception: " + e.Message);
            return false;
        }
    }

    public async Task<bool> DeleteAsync(string key)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, Url(key, ""));
            var (response, error) = await Send(request);
            using (response)
                return error == null;
        }
        catch (Exception e)
        {
            LogConsole.Error("Delete exception: " + e.Message);
            return false;
        }
    }

    // The body, or null once it passes the size limit; read under the request's time-out.
    private async Task<byte[]?> ReadBounded(HttpResponseMessage response)
    {
        var limit = MaxReplyBytes;
        if (response.Content.Headers.ContentLength > limit) return null;
        using var timeout = new CancellationTokenSource(Timeout);
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var result = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
        {
            if (result.Length + n > limit) return null;
            result.Write(buffer, 0, n);
        }
        return result.ToArray();
    }

    private Uri Url(string key, string suffix) => new(_serverUrl + "/save/" + Uri.EscapeDataString(key) + suffix);

    // A request fails when it cannot be completed (network, time-out) or answers with a status of 400 or more;
    // the error text describes which.
    private async Task<(HttpResponseMessage? Response, string? Error)> Send(HttpRequestMessage request)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        HttpResponseMessage response;
        try
        {
            response = await Poll(Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token));
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return (null, $"Request timed out after {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return (null, e.Message);
        }
        if ((int)response.StatusCode >= 400)
            return (response, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        return (response, null);
    }

    // Waits frame by frame on the main thread; outside the frame loop (no main thread stepping) it simply awaits.
    private static async Task<T> Poll<T>(Task<T> work)
    {
        while (!work.IsCompleted && FrameTask.IsMainThread)
            await FrameTask.NextFrame();
        return await work;
    }
}
