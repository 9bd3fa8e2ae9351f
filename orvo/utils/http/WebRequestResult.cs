namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>Where one <see cref="TransportRequest"/> stands: still running, or how it ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
