namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>The bytes a <see cref="TransportRequest"/> uploads as its body.</summary>
public sealed class UploadHandler : IDisposable
{
    public UploadHandler(byte[] data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public byte[] Data { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose() => IsDisposed = true;
}
