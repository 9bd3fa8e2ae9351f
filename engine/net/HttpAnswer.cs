using System.Buffers;
using System.Globalization;

namespace Engine.Net;

/// <summary>
/// Reads HTTP answers with a size limit, for every client that keeps an answer whole in memory: the body is
/// counted as it arrives, after decompression, and the read stops with <see cref="AnswerTooLargeException"/> as
/// soon as it passes the limit, so an endless body or a compression bomb costs at most the limit and one buffer.
/// Also the origin rule for redirects and the reading of a byte-count setting. Any thread; no state.
/// </summary>
public static class HttpAnswer
{
    private const int BufferSize = 16 * 1024;

    /// <summary>
    /// The whole body of <paramref name="content"/>, at most <paramref name="maxBytes"/> bytes; <paramref name="what"/>
    /// names the answer in the error ("the answer of https://host/path").
    /// </summary>
    public static async Task<byte[]> ReadBoundedAsync(HttpContent content, long maxBytes, string what, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(content);
        // A declared length counts only when the body arrives as declared; a compressed one may grow past it.
        if (content.Headers.ContentEncoding.Count == 0 && content.Headers.ContentLength > maxBytes)
            throw new AnswerTooLargeException(what, maxBytes);
        await using var body = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var result = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), ct).ConfigureAwait(false)) > 0)
            {
                if (result.Length + n > maxBytes) throw new AnswerTooLargeException(what, maxBytes);
                result.Write(buffer, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return result.ToArray();
    }

    /// <summary>Whether <paramref name="next"/> has the scheme, host and port of <paramref name="origin"/>.</summary>
    public static bool SameOrigin(Uri origin, Uri next)
        => string.Equals(origin.Scheme, next.Scheme, StringComparison.OrdinalIgnoreCase) && origin.Port == next.Port
           && string.Equals(origin.IdnHost, next.IdnHost, StringComparison.OrdinalIgnoreCase);

    /// <summary>"scheme://host:port" of an address, for error texts (no path, no query).</summary>
    public static string OriginOf(Uri uri) => uri.Scheme + "://" + uri.Authority;

    /// <summary>
    /// A positive byte count from the environment variable <paramref name="variable"/>; <paramref name="fallback"/>
    /// when it is unset, and, with a warning naming it, when it is no positive whole number.
    /// </summary>
    public static long ByteSetting(string variable, long fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0) return value;
        LogConsole.Warning($"[HttpAnswer] {variable}=\"{text}\" is no positive number of bytes; {fallback} is used");
        return fallback;
    }
}
