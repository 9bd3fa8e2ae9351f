namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>The outcome of a show request handed to the game: the format, the cause and an optional detail (an exception or a note).</summary>
public sealed class AdsResult
{
    private AdsResult(AdType type, AdCause cause, object? internalCause)
    {
        Type = type;
        Cause = cause;
        InternalCause = internalCause;
    }

    public AdType Type { get; }

    public AdCause Cause { get; }

    public object? InternalCause { get; }

    public bool IsSuccess => Cause == AdCause.Success;

    public static AdsResult Success(AdType type) => new(type, AdCause.Success, null);

    public static AdsResult Build(AdType type, AdCause cause, object? internalCause = null) => new(type, cause, internalCause);

    public override string ToString() => string.Format("AdsResult{{Type: {0}, Cause: {1}, InternalCause: {2}}}", Type, Cause, InternalCause);
}
