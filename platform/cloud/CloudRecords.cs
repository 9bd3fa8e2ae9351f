namespace Platform.Cloud;

/// <summary>The failure of a cloud back-end operation, naming it.</summary>
public sealed class CloudException : Exception
{
    public CloudException(string operation, string message) : base("[DesktopCloud] " + operation + ": " + message) => Operation = operation;

    public string Operation { get; }
}

/// <summary>Where a remote value came from: none at all, the server's activated values, or the app's defaults.</summary>
public enum CloudValueSource
{
    Static = 0,
    Remote = 1,
    Default = 2,
}

/// <summary>How the last fetch ended.</summary>
public enum CloudFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>One remote value: its text and where it came from. The typed reads throw when the text is not of that type.</summary>
public sealed class CloudConfigValue
{
    public CloudConfigValue(string text, CloudValueSource source)
    {
        StringValue = text;
        Source = source;
    }

    public string StringValue { get; }
    public CloudValueSource Source { get; }

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" or "t" or "y" => true,
        "false" or "0" or "no" or "off" or "f" or "n" or "" => false,
        _ => throw new FormatException("\"" + StringValue + "\" is not a boolean"),
    };

    public double DoubleValue => StringValue.Length == 0 ? 0 : double.Parse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);

    public long LongValue => StringValue.Length == 0 ? 0 : long.Parse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>What the last fetch left: its time (none before the first) and status.</summary>
public sealed record CloudFetchInfo(DateTime? FetchTime, CloudFetchStatus LastFetchStatus);

/// <summary>A typed analytics parameter: text, a 64-bit integer or a double.</summary>
public readonly record struct CloudParameter(string Name, object Value)
{
    public static CloudParameter Text(string name, string value) => new(name, value);
    public static CloudParameter Long(string name, long value) => new(name, value);
    public static CloudParameter Double(string name, double value) => new(name, value);
}

/// <summary>An analytics event as the back end received it.</summary>
public sealed record CloudEvent(string Name, IReadOnlyList<CloudParameter> Parameters);

/// <summary>A push message: its sender and data.</summary>
public sealed record CloudMessage(string From, IReadOnlyDictionary<string, string> Data)
{
    public override string ToString() => "CloudMessage{from: " + From + ", data: {" + string.Join(", ", Data.Select(p => p.Key + ": " + p.Value)) + "}}";
}

/// <summary>A signed-in user.</summary>
public sealed record CloudUser(string Uid);

/// <summary>A crash report: the exception's type, message and stack.</summary>
public sealed record CloudCrashReport(string Type, string Message, string Stack);
