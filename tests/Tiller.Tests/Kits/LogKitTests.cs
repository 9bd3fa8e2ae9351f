/*
 * Checks that LogKit forwards each level to whichever logger is installed, and that with none
 * installed its output still reaches the entries EngineTest collects in Logs. The nested Capture
 * writes one prefixed line per call, so a single list comparison proves level, text and order
 * together.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

public class LogKitTests : EngineTest
{
    private sealed class Capture : ILogger
    {
        public readonly List<string> Lines = new();
        public void Log(string msg) => Lines.Add("I " + msg);
        public void Warning(string msg) => Lines.Add("W " + msg);
        public void Error(string msg) => Lines.Add("E " + msg);
        public void Exception(Exception exception) => Lines.Add("X " + exception.Message);
    }

    [Fact]
    public void Levels_reach_the_installed_logger_unchanged_and_none_means_the_console()
    {
        var capture = new Capture();
        LogKit.SetLogger(capture);
        LogKit.I("a");
        LogKit.W(2);
        LogKit.E("错误");
        LogKit.Exception(new InvalidOperationException("x"));
        Assert.Equal(new[] { "I a", "W 2", "E 错误", "X x" }, capture.Lines);

        LogKit.SetLogger(null);
        Assert.IsType<DefaultLogger>(LogKit.Logger);
        // Null arrives through the property this time instead of SetLogger, and the calls below
        // must still end up in Logs with their levels.
        LogKit.Logger = null!;
        LogKit.E("plain");
        LogKit.I("info");
        LogKit.Exception(new InvalidOperationException("boom"));
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Message == "plain");
        Assert.Contains(Logs, l => l.Level == LogLevel.Info && l.Message == "info");
        Assert.Contains(Logs, l => l.Level == LogLevel.Exception && l.Exception?.Message == "boom");
        Assert.Throws<ArgumentNullException>(() => LogKit.I(null!));
    }
}
