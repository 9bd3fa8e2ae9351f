namespace Orvo.OfflineLog;

/// <summary>The offline log's line formatter on the native side, sent as its integer.</summary>
public enum FormatterMode
{
    /// <summary>Time and level before the message.</summary>
    MAIN = 0,
    /// <summary>The message as given.</summary>
    RAW = 1,
}
