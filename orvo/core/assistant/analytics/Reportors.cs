/*
 * Delivers the validator's text output through one small interface for reports and summaries. The
 * log implementation prefixes a tag, derives one priority from the whole text, cuts it into pieces
 * and sends them in order to the Android log or, failing that, to the console. The decorator
 * applies a theme to the text before passing it to another reporter, so it can wrap any of them.
 * The remaining implementations throw when called.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Log;
using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsValidationReportor
{
    void Report(string content);
    void Summary(string summary);
}

/// <summary>
/// Writes to the device log through "android.util.Log" println, in pieces of 2800 characters (numbered when
/// there are several) with a 5 ms pause between them; without the Java class, to the application's console.
/// </summary>
public sealed class LogReportor : IAnalyticsValidationReportor
{
    public const string Tag = "AnalyticsValidationReportor";
    public const string AndroidLogClass = "android.util.Log";
    /// <summary>
    /// Exclusive limit: a text of up to 3000 characters, tag header included, is sent whole.
    /// </summary>
    public const int SinglePieceLimit = 3001;
    public const int PieceLength = 2800;

    private JavaClass? _logClass;
    /// <summary>
    /// Records that the lookup was tried, not that it succeeded; _logClass stays null after a
    /// failure.
    /// </summary>
    private bool _bound;

    /// <summary>
    /// Takes milliseconds and by default blocks the calling thread; replaceable to avoid real
    /// waiting.
    /// </summary>
    internal Action<int> Pause { get; set; } = static ms => Thread.Sleep(ms);

    public void Report(string content) => Write(content);

    public void Summary(string summary) => Write(summary);

    /// <summary>4 info, 5 warn, 6 error, by the words in the text.</summary>
    public static int Priority(string text)
    {
        // Tested first, so a summary that lists failures is still logged as info.
        if (text.Contains("Analytics Validation Summary", StringComparison.Ordinal)) return 4;
        // The tests are case-sensitive, which is why "Failures:" needs its own test beside "FAIL".
        // An error word outranks a warning word in the same text.
        if (text.Contains("FAIL", StringComparison.Ordinal) || text.Contains("ERROR", StringComparison.Ordinal)
            || text.Contains("Failures:", StringComparison.Ordinal) || text.Contains("FAILED", StringComparison.Ordinal)) return 6;
        if (text.Contains("Warnings:", StringComparison.Ordinal) || text.Contains("WARN", StringComparison.Ordinal)
            || text.Contains("WARNING", StringComparison.Ordinal)) return 5;
        return 4;
    }

    /// <summary>
    /// Cuts by position, not at line ends. A text of 5700 characters gives pieces of 2800, 2800 and
    /// 100, prefixed "[01/03] ", "[02/03] " and "[03/03] ". The prefix is added after cutting, so a
    /// numbered piece is longer than PieceLength.
    /// </summary>
    public static List<string> Split(string text)
    {
        if (text.Length < SinglePieceLimit) return new List<string> { text };
        var pieces = new List<string>();
        for (var i = 0; i < text.Length; i += PieceLength) pieces.Add(text.Substring(i, Math.Min(PieceLength, text.Length - i)));
        return pieces.Select((p, i) => string.Format("[{0:D2}/{1:D2}] ", i + 1, pieces.Count) + p).ToList();
    }

    private void Write(string content)
    {
        try
        {
            // The header adds 30 characters, so content of up to 2970 characters still fits in one
            // piece.
            var text = "[" + Tag + "]\n" + content;
            // Computed before splitting, so that all pieces share one priority even if the
            // deciding word stands in only one of them.
            var priority = Priority(text);
            var pieces = Split(text);
            for (var i = 0; i < pieces.Count; i++)
            {
                if (i > 0) Pause(5);
                Println(priority, pieces[i]);
            }
        }
        catch (Exception e)
        {
            // Ends the report without throwing to the caller; pieces not yet sent are dropped.
            SdkLog.E("Failed to report to Android log: " + e.Message, Tag);
        }
    }

    private void Println(int priority, string piece)
    {
        var log = Bind();
        if (log == null)
        {
            LogConsole.Info("[" + Tag + "] " + piece);
            return;
        }
        try
        {
            log.CallStatic("println", priority, Tag, piece);
        }
        catch (Exception e)
        {
            SdkLog.E("Failed to call Android Log API: " + e.Message, Tag);
            // A failed call sends just this piece to the console; the next piece tries the Java
            // class again.
            LogConsole.Info("[" + Tag + "] " + piece);
        }
    }

    private JavaClass? Bind()
    {
        if (_bound) return _logClass;
        // Set before the lookup, so a failed lookup is not repeated and later pieces go straight
        // to the console.
        _bound = true;
        try
        {
            _logClass = JavaBridge.FindClass(AndroidLogClass);
        }
        catch (Exception e)
        {
            SdkLog.E("Failed to initialize Android Log class: " + e.Message, Tag);
            _logClass = null;
        }
        return _logClass;
    }
}

/// <summary>Placeholders: a file, debug-view and remote-console report are not built.</summary>
public sealed class FileReportor : IAnalyticsValidationReportor
{
    public void Report(string content) => throw new NotImplementedException("FileReportor");
    public void Summary(string summary) => throw new NotImplementedException("FileReportor");
}

public sealed class DebugViewReportor : IAnalyticsValidationReportor
{
    public void Report(string content) => throw new NotImplementedException("DebugViewReportor");
    public void Summary(string summary) => throw new NotImplementedException("DebugViewReportor");
}

public sealed class RemoteConsoleReportor : IAnalyticsValidationReportor
{
    public void Report(string content) => throw new NotImplementedException("RemoteConsoleReportor");
    public void Summary(string summary) => throw new NotImplementedException("RemoteConsoleReportor");
}

/// <summary>Replaces the theme's tokens in every text, then hands it on.</summary>
public sealed class ThemeDecoratorReportor(IAnalyticsValidationReportor inner, AnalyticsValidationTheme theme) : IAnalyticsValidationReportor
{
    /// <summary>
    /// Gives access to the wrapped reporter, which receives text with the theme already applied.
    /// </summary>
    public IAnalyticsValidationReportor Inner => inner;

    public void Report(string content) => inner.Report(theme.Apply(content));

    public void Summary(string summary) => inner.Summary(theme.Apply(summary));
}
