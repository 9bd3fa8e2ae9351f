using Engine;

namespace Kestrolan.Fixtures;

/// <summary>
/// Keeps every line written to the log console from its creation to its disposal. Lines may arrive from any
/// thread; read them under a lock on <see cref="Lines"/> or through the helpers.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLine> _listener;

    public LogCapture()
    {
        _listener = line => { lock (Lines) Lines.Add(line); };
        LogConsole.AddListener(_listener);
    }

    public List<LogLine> Lines { get; } = new();

    public string[] Messages(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Every message so far, one a line.</summary>
    public string Text()
    {
        lock (Lines) return string.Concat(Lines.Select(l => l.Message + Environment.NewLine));
    }

    public void Dispose() => LogConsole.RemoveListener(_listener);
}
