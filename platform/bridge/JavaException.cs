namespace Platform.Bridge;

/// <summary>A failure on the Java side of the bridge: a class or member that is not there, or a call that threw.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}
