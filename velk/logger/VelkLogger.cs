using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Velk.Logger;

/// <summary>
/// The framework's debug logger. Every operation exists for builds that define DEBUG_MODE only: elsewhere the
/// calls, with the evaluation of their arguments, are removed at compile time. Lines go to the engine's log
/// console; information lines pass the priority filter of <see cref="DebugSetting"/>; every line that passes
/// is also appended to the daily file when the settings ask for it. Main thread.
/// </summary>
public static class VelkLogger
{
    public enum Color
    {
        green = 0,
        black = 1,
        blue = 2,
        cyan = 3,
        white = 4,
        yellow = 5,
        red = 6,
    }

    public enum LogState
    {
        Log = 0,
        Warning = 1,
        Error = 2,
    }

    /// <summary>The local time used for file names and time stamps (replaced by tests).</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    [Conditional("DEBUG_MODE")]
    public static void Log(string message, object obj, int priority = -1)
    {
        if (priority >= 0 && !LogCouldShow(priority)) return;
        Write(LogState.Log, string.Format("[{0}]-{1}", Display(obj), message));
    }

    [Conditional("DEBUG_MODE")]
    public static void Log(string message, int priority = -1)
    {
        if (priority >= 0 && !LogCouldShow(priority)) return;
        Write(LogState.Log, message);
    }

    [Conditional("DEBUG_MODE")]
    public static void Log(this IDebuger debuger, string message, int priority = -1)
    {
        if (priority >= 0 && !LogCouldShow(priority)) return;
        Write(LogState.Log, string.Format("[{0}]-{1}", Display(debuger), message));
    }

    [Conditional("DEBUG_MODE")]
    public static void LogWarning(string message, object obj) => Write(LogState.Warning, string.Format("[{0}]-{1}", Display(obj), message));

    [Conditional("DEBUG_MODE")]
    public static void LogWarning(string message) => Write(LogState.Warning, message);

    [Conditional("DEBUG_MODE")]
    public static void LogWarning(this IDebuger debuger, string message) => Write(LogState.Warning, string.Format("[{0}]-{1}", Display(debuger), message));

    [Conditional("DEBUG_MODE")]
    public static void LogError(string message, object obj) => Write(LogState.Error, string.Format("[{0}]-{1}", Display(obj), message));

    [Conditional("DEBUG_MODE")]
    public static void LogError(string message) => Write(LogState.Error, message);

    [Conditional("DEBUG_MODE")]
    public static void LogError(this IDebuger debuger, string message) => Write(LogState.Error, string.Format("[{0}]-{1}", Display(debuger), message));

    [Conditional("DEBUG_MODE")]
    public static void LogColor(string message, Color color)
        => Write(LogState.Log, string.Format("<color={0}>{1}</color>", color, message));

    [Conditional("DEBUG_MODE")]
    public static void LogColor(string message, Color color, object obj)
        => Write(LogState.Log, string.Format("<color={0}>[{1}]-{2}</color>", color, Display(obj), message));

    [Conditional("DEBUG_MODE")]
    public static void LogColor(this IDebuger debuger, string message, Color color)
        => Write(LogState.Log, string.Format("<color={0}>[{1}]-{2}</color>", color, Display(debuger), message));

    /// <summary>
    /// Appends one line to today's log file when the settings ask for it: every line in Local_All, error lines only
    /// in Local_Error_Only. File-system failures are reported once to the engine's log and end this write only.
    /// </summary>
    [Conditional("DEBUG_MODE")]
    public static void LogSaveToLocal(string message, LogState state = LogState.Log)
    {
        var setting = DebugSetting.Instance;
        if (setting == null || setting.Save == SaveMode.None) return;
        if (string.IsNullOrEmpty(setting.GetFilePathWithDate())) return;
        if (setting.Save == SaveMode.Local_Error_Only && state != LogState.Error) return;

        var path = setting.GetFilePathWithDate();
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e)
            {
                LogConsole.Error("VelkLogger: Failed to create directory " + folder + ": " + e.Message);
                return;
            }
        }

        if (!File.Exists(path))
        {
            try
            {
                using (File.Create(path)) { }
            }
            catch (UnauthorizedAccessException e)
            {
                LogConsole.Error("VelkLogger: Access denied when creating log file " + path + ". Platform may not support file creation: " + e.Message);
                return;
            }
            catch (IOException e)
            {
                LogConsole.Error("VelkLogger: IO error when creating log file " + path + ": " + e.Message);
                return;
            }
            catch (Exception e)
            {
                LogConsole.Error("VelkLogger: Failed to create log file " + path + ": " + e.Message);
                return;
            }
        }

        // The stamp is on the twelve-hour clock with no AM/PM mark, the format readers of these files know;
        // within a day's file the line order tells morning from evening.
        var line = setting.isShowTime
            ? string.Format("[{0}][{2}] {1}", state, message, Clock().ToString("yy-MMM-dd hh:mm:ss", CultureInfo.InvariantCulture))
            : string.Format("[{0}] {1}", state, message);
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            writer.WriteLine(line);
        }
        catch (UnauthorizedAccessException e)
        {
            LogConsole.Error("VelkLogger: Access denied when writing to log file " + path + ". Platform may not support file writing: " + e.Message);
        }
        catch (IOException e)
        {
            LogConsole.Error("VelkLogger: IO error when writing to log file " + path + ": " + e.Message);
        }
        catch (Exception e)
        {
            LogConsole.Error("VelkLogger: Failed to save log to file " + path + ": " + e.Message);
        }
    }

    private static bool LogCouldShow(int priority)
    {
        var setting = DebugSetting.Instance;
        if (setting == null) return true;
        return setting.Mode switch
        {
            DebugMode.RangePriority => setting.RangePriority.x <= priority && priority <= setting.RangePriority.y,
            DebugMode.SpecialPriority => priority == setting.SpecialPriority,
            _ => true,
        };
    }

    private static void Write(LogState state, string text)
    {
        switch (state)
        {
            case LogState.Warning: LogConsole.Warning(text); break;
            case LogState.Error: LogConsole.Error(text); break;
            default: LogConsole.Info(text); break;
        }
        LogSaveToLocal(text, state);
    }

    // A scene or data object shows as its name and full class name; any other object as its own text.
    private static string Display(object? obj) => obj switch
    {
        null => "",
        EngineObject engineObject => engineObject.Name + " (" + obj.GetType().FullName + ")",
        _ => obj.ToString() ?? "",
    };
}
