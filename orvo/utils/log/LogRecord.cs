namespace Orvo.SDK.Framework.Utils.Log;

/// <summary>One kept message, as in-app viewers see it: the text alone, not the formatted line.</summary>
public sealed class LogRecord
{
    public LogRecord(int sequence, System.DateTime time, int level, string? tag, string message)
    {
        Sequence = sequence;
        Time = time;
        Level = level;
        Tag = tag;
        Message = message;
    }

    /// <summary>1, 2, 3 ... in order of recording across the process.</summary>
    public int Sequence { get; }

    /// <summary>Local time of the record.</summary>
    public System.DateTime Time { get; }

    public int Level { get; }
    public string? Tag { get; }
    public string Message { get; }

    public override string ToString() => $"#{Sequence} {Time:HH:mm:ss.fff} {Level} [{Tag}] {Message}";
}
