using System.Globalization;
using System.Text;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Game.Tests.Play;

/// <summary>
/// A transmitter of the SDK's analytics hub that keeps every event as "name key=value ..." (parameters in the
/// order given) and every user property as "key=value". Registered with the hub by the play tests.
/// </summary>
public sealed class HubRecorder : AnalyticsTransmitter
{
    private readonly List<string> _events = new();
    private readonly List<string> _properties = new();

    /// <summary>A new recorder, registered with the hub (an engine reset lets it go).</summary>
    public static HubRecorder Install()
    {
        var recorder = new HubRecorder();
        OrvoAnalytics.RegisterTransmitter(recorder);
        return recorder;
    }

    public IReadOnlyList<string> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public IReadOnlyList<string> Properties
    {
        get { lock (_properties) return _properties.ToArray(); }
    }

    public override AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities,
        AppEventOptions? options)
    {
        var line = new StringBuilder(eventName);
        if (parameters != null)
            foreach (var (key, value) in parameters)
                line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        lock (_events) _events.Add(line.ToString());
        return AnalyticsCapabilities.EmptyCapabilities;
    }

    public override void TransmitProperty(string key, string? value)
    {
        lock (_properties) _properties.Add(key + "=" + value);
    }

    /// <summary>The events named <paramref name="eventName"/>, in order.</summary>
    public IReadOnlyList<string> Named(string eventName)
        => Events.Where(e => e == eventName || e.StartsWith(eventName + " ", StringComparison.Ordinal)).ToList();
}
