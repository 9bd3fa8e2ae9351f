using System.Text;

namespace Tiller;

/// <summary>
/// One finished HTTP request as <see cref="HttpKit"/> hands it back: outcome, status, error text and the
/// buffered reply. It belongs to the caller; disposing it drops the buffered body.
/// </summary>
public sealed class WebRequest : IDisposable
{
    internal WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public WebRequestResult Result { get; internal set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; internal set; }
    public string? Error { get; internal set; }
    public string? ContentType { get; internal set; }
    public string? CharSet { get; internal set; }

    /// <summary>The reply body; null when nothing was received or after disposal.</summary>
    public byte[]? Data { get; internal set; }

    /// <summary>The reply body as text: UTF-8 unless the reply names another character set.</summary>
    public string? Text
    {
        get
        {
            if (Data == null) return null;
            var encoding = Encoding.UTF8;
            if (!string.IsNullOrEmpty(CharSet))
            {
                try { encoding = Encoding.GetEncoding(CharSet.Trim('"')); }
                catch (ArgumentException) { encoding = Encoding.UTF8; }
            }
            var text = encoding.GetString(Data);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
    }

    public void Dispose() => Data = null;
}
