using Engine;

namespace Tiller;

/// <summary>
/// Writes to the engine console unchanged: no prefix, time stamp, filter or file. It also serves as the
/// asset-package layer's logger, whose four operations have the same names.
/// </summary>
public class DefaultLogger : ILogger
{
    public void Log(string msg) => LogConsole.Info(msg);

    public void Warning(string msg) => LogConsole.Warning(msg);

    public void Error(string msg) => LogConsole.Error(msg);

    public void Exception(System.Exception exception) => LogConsole.Exception(exception);
}
