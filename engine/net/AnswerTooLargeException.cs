namespace Engine.Net;

/// <summary>An HTTP answer that passed the size limit of its reader; nothing of it is kept.</summary>
public sealed class AnswerTooLargeException : IOException
{
    public AnswerTooLargeException(string what, long limit)
        : base($"{what} is larger than {limit} bytes")
    {
        Limit = limit;
    }

    /// <summary>The limit passed, in bytes.</summary>
    public long Limit { get; }
}
