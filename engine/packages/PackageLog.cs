namespace Engine.Packages;

/// <summary>Where the package layer's messages go: the sink given to <see cref="PackageRegistry.Initialize"/>, else the log console.</summary>
internal static class PackageLog
{
    public static volatile Action<LogLevel, string>? Sink;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var sink = Sink;
        if (sink == null)
        {
            LogConsole.Write(level, message, null);
            return;
        }
        try { sink(level, message); }
        catch (Exception e) { LogConsole.Exception(e, "[PackageLog] log sink threw"); }
    }
}
