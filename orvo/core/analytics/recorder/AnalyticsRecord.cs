using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// One entry of the recorder. Records may be made on any thread, so the process-wide sequence counter is taken
/// with an atomic increment: no two records share a number.
/// </summary>
public abstract class AnalyticsRecord
{
    private static int _nextSequence = 1;

    protected AnalyticsRecord()
    {
        Dt = DateTime.UtcNow;
        Sequence = Interlocked.Increment(ref _nextSequence) - 1;
    }

    public DateTime Dt { get; }

    public int Sequence { get; }

    /// <summary>The number the next record will take.</summary>
    public static int PeekNextSequence() => Volatile.Read(ref _nextSequence);
}

public sealed class EventRecord : AnalyticsRecord
{
    public EventRecord(string name, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities)
    {
        Name = name;
        Parameters = parameters ?? new Dictionary<string, object?>();
        AnalyticsCapabilities = capabilities;
    }

    public string Name { get; }

    /// <summary>The caller's map itself, not a copy.</summary>
    public IDictionary<string, object?> Parameters { get; }

    public AnalyticsCapabilities AnalyticsCapabilities { get; }

    public override string ToString() => "EventRecord{" + Sequence + ", " + Name + "}";
}

public sealed class PropertyRecord : AnalyticsRecord
{
    public PropertyRecord(string key, string? value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }

    public string? Value { get; }

    public override string ToString() => "PropertyRecord{" + Sequence + ", " + Key + "=" + Value + "}";
}

/// <summary>Every user property known from the property record <see cref="Sequence"/> on.</summary>
public sealed class PropertySnapshot
{
    public PropertySnapshot(int sequence, Dictionary<string, string?> properties)
    {
        Sequence = sequence;
        Properties = properties;
    }

    public int Sequence { get; }

    public Dictionary<string, string?> Properties { get; }

    public void SetProperty(string key, string? value) => Properties[key] = value;
}

public enum PropertyBehavior
{
    Modified = 0,
    Confirmed = 1,
    Finalized = 2,
}
