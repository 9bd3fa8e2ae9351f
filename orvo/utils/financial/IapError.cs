namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>A store failure: where it arose, its code, its message and any detail.</summary>
public sealed class IapError
{
    public IapError(string? source, string? code, string? message, object? details = null)
    {
        Source = source;
        Code = code;
        Message = message;
        Details = details;
    }

    public string? Source { get; }
    public string? Code { get; }
    public string? Message { get; }
    public object? Details { get; }

    public override string ToString() => string.Format("IAPError(code: {0}, source: {1}, message: {2}, details: {3})", Code, Source, Message, Details);
}
