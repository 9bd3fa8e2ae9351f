namespace Tiller;

/// <summary>How a feedback mail ended: the sender's token, and the error or the cancellation when it failed.</summary>
public sealed record MailSendCompleted(object? UserState, Exception? Error, bool Cancelled)
{
    public bool Succeeded => Error == null && !Cancelled;
}
