using System.Text;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// Keeps the whole response body of a <see cref="TransportRequest"/> in memory. Without one, a request reads and
/// drops the body. <see cref="Data"/> and <see cref="Text"/> stay null until a body has been received whole.
/// </summary>
public sealed class DownloadHandler : IDisposable
{
    private byte[]? _data;
    private string? _text;

    public byte[]? Data => _data;

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string? Text => _data == null ? null : _text ??= Decode(_data);

    public bool IsDisposed { get; private set; }

    internal void SetData(byte[] data)
    {
        _data = data;
        _text = null;
    }

    private static string Decode(byte[] data)
    {
        var bom = Encoding.UTF8.Preamble;
        return data.AsSpan().StartsWith(bom) ? Encoding.UTF8.GetString(data, bom.Length, data.Length - bom.Length) : Encoding.UTF8.GetString(data);
    }

    public void Dispose() => IsDisposed = true;
}
