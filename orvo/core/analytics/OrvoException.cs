namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>Carries an object that was reported to the crash reporter without being an exception.</summary>
public sealed class OrvoException : Exception
{
    public OrvoException(string? message) : base(message) { }

    public override string ToString() => "OrvoException: " + Message;
}

public enum FacebookSdkState
{
    Idle = 0,
    Initializing = 1,
    Initialized = 2,
}

public enum OrvoSdkState
{
    Idle = 0,
    Initializing = 1,
    Initialized = 2,
}
