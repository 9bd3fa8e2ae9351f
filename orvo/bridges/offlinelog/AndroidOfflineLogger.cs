using Engine;
using Platform.Bridge;

namespace Orvo.OfflineLog;

/// <summary>
/// The offline log over the Java bridge: one Java object of "com.orvo.artifact.OfflineLog", made with the
/// current activity on first use. Every SDK log line passes here, so a failure of the bridge (no class, no
/// activity, a failed call) never reaches the caller: the first failure of each kind is reported on the engine
/// console and the call answers false. A Java object that could not be made is not asked for again. Any thread.
/// </summary>
public sealed class AndroidOfflineLogger : IOfflineLogger
{
    public const string ClassName = "com.orvo.artifact.OfflineLog";

    private readonly object _lock = new();
    private JavaObject? _androidInst;
    private bool _creationFailed;
    private int _reported;

    private const int CreateFailure = 1, CreateLoggerFailure = 2, LogFailure = 4;

    public bool CreateLogger(string logName, int fileSizeLimit, int fileRollTime, int fileCount, bool echo, FormatterMode formatter)
    {
        var inst = Instance();
        if (inst == null) return false;
        try
        {
            return inst.Call<bool>("createLogger", logName, fileSizeLimit, fileCount, echo, (int)formatter);
        }
        catch (JavaException e)
        {
            ReportOnce(CreateLoggerFailure, "createLogger failed: " + e.Message);
            return false;
        }
    }

    public bool LogMessage(string logName, string message)
    {
        var inst = Instance();
        if (inst == null) return false;
        try
        {
            return inst.Call<bool>("log", logName, message);
        }
        catch (JavaException e)
        {
            ReportOnce(LogFailure, "log failed: " + e.Message);
            return false;
        }
    }

    private JavaObject? Instance()
    {
        var inst = Volatile.Read(ref _androidInst);
        if (inst != null) return inst;
        lock (_lock)
        {
            if (_androidInst != null) return _androidInst;
            if (_creationFailed) return null;
            try
            {
                _androidInst = JavaBridge.NewObject(ClassName, JavaBridge.CurrentActivity());
                return _androidInst;
            }
            catch (JavaException e)
            {
                _creationFailed = true;
                ReportOnce(CreateFailure, "the offline log is not available, nothing is written to its files: " + e.Message);
                return null;
            }
        }
    }

    private void ReportOnce(int kind, string message)
    {
        int seen, updated;
        do
        {
            seen = Volatile.Read(ref _reported);
            if ((seen & kind) != 0) return;
            updated = seen | kind;
        } while (Interlocked.CompareExchange(ref _reported, updated, seen) != seen);
        LogConsole.Warning("[OfflineLog] " + message);
    }
}
