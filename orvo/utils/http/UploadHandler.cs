namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>The bytes a <see cref="TransportRequest"/> uploads as its body, with an optional content type.</summary>
public sealed class UploadHandler : IDisposable
{
    public UploadHandler(byte[] data, string? contentType = null)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        ContentType = contentType;
    }

    public byte[] Data { get; }

    public string? ContentType { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose() => IsDisposed = true;
}
