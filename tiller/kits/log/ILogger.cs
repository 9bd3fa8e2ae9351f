namespace Tiller;

/// <summary>The logger behind <see cref="LogKit"/>; replaceable with <see cref="LogKit.SetLogger"/>.</summary>
public interface ILogger
{
    void Log(string msg);
    void Warning(string msg);
    void Error(string msg);
    void Exception(System.Exception exception);
}
