/*
 * Answers typed configuration reads from a fixed set of values backed by the app's defaults.
 * RemoteConfigManager starts with Inactive and publishes a new Create result after each
 * activation. A read turns the name into its stored key, takes the raw text through TryGetRaw and
 * parses it; when there is no text or it does not parse, the read goes on to the spec's defaults.
 * The TryGet methods report whether a value was found, while the Get methods replace a miss with
 * an empty string, false or zero. GetObject uses those for simple types and JSON for the rest.
 */
using System.Globalization;
using System.Text.Json;
using Platform.Cloud;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// One snapshot of the remote configuration: the values the cloud service held when it was made, with their
/// fetch time and status. Every read answers from this snapshot, so a getter keeps its values for whoever holds
/// it after a newer one is published. A read asks for the renamed key when the app's remote-config spec renames it and
/// falls back to that spec's default (runtime defaults first).
/// </summary>
public sealed class FirebaseRemoteConfigGetter : IRemoteConfigGetter, IRemoteConfigValues
{
    public const string Tag = "Firebase";

    /// <summary>
    /// Null in snapshots made by Inactive and Failure; TryGetRaw then finds nothing and reads
    /// depend on the spec alone.
    /// </summary>
    private readonly IReadOnlyDictionary<string, CloudConfigValue>? _values;
    private readonly IRemoteConfigSpec _spec;

    private FirebaseRemoteConfigGetter(IReadOnlyDictionary<string, CloudConfigValue>? values, IRemoteConfigSpec? spec,
        bool active, RemoteConfigLastFetchStatus status, DateTime? fetchTime)
    {
        _values = values;
        _spec = spec ?? new RemoteConfigSpec(null, null);
        IsActive = active;
        LastFetchStatus = status;
        LastFetchTime = fetchTime;
    }

    /// <summary>
    /// Differs from Failure only in IsActive: both have no values, a Failure status and a null
    /// fetch time.
    /// </summary>
    public static FirebaseRemoteConfigGetter Inactive(IRemoteConfigSpec? spec = null) => new(null, spec, false, RemoteConfigLastFetchStatus.Failure, null);

    public static FirebaseRemoteConfigGetter Failure(IRemoteConfigSpec? spec = null) => new(null, spec, true, RemoteConfigLastFetchStatus.Failure, null);

    /// <summary>A snapshot of <paramref name="config"/>'s current values and fetch information.</summary>
    public static FirebaseRemoteConfigGetter Create(DesktopCloud config, IRemoteConfigSpec? spec)
    {
        // Filled key by key into a new dictionary, so keys the service gains or loses later do not
        // change this snapshot.
        var values = new Dictionary<string, CloudConfigValue>();
        foreach (var key in config.Keys) values[key] = config.GetValue(key);
        var info = config.Info;
        DateTime time;
        RemoteConfigLastFetchStatus status;
        if (info.FetchTime is { } t)
        {
            time = t;
            // Any status other than Success and Pending counts as Failure.
            status = info.LastFetchStatus switch
            {
                CloudFetchStatus.Success => RemoteConfigLastFetchStatus.Success,
                CloudFetchStatus.Pending => RemoteConfigLastFetchStatus.Pending,
                _ => RemoteConfigLastFetchStatus.Failure,
            };
        }
        else
        {
            // With no fetch time the service's own status is not consulted: the snapshot is
            // Pending at DateTime.MinValue. A null LastFetchTime therefore marks a snapshot made
            // without the service.
            time = DateTime.MinValue;
            status = RemoteConfigLastFetchStatus.Pending;
        }
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "RemoteConfig UpdateInfo Success! {0} {1}", time, status), Tag);
        return new FirebaseRemoteConfigGetter(values, spec, true, status, time);
    }

    public bool IsActive { get; }
    public DateTime? LastFetchTime { get; }
    public RemoteConfigLastFetchStatus LastFetchStatus { get; }

    /// <summary>The stored key <paramref name="name"/> is read under.</summary>
    public string Key(string name) => _spec.ConvertedKeys.TryGetValue(name, out var key) ? key : name;

    /// <summary>The remote (or installed default) text of the key, when the service has one.</summary>
    public bool TryGetRaw(string name, out string text)
    {
        text = "";
        // A Static value counts as missing, which lets the spec's default answer instead. Empty
        // text from another source does count as found.
        if (_values == null || !_values.TryGetValue(Key(name), out var v) || v.Source == CloudValueSource.Static) return false;
        if (v.Source == CloudValueSource.Default && HasSpecDefault(name)) return false; // a runtime default may outrank it
        text = v.StringValue;
        return true;
    }

    /// <summary>Every value the snapshot holds, by stored key.</summary>
    public IReadOnlyDictionary<string, CloudConfigValue> Values => _values ?? new Dictionary<string, CloudConfigValue>();

    public bool TryGetString(string name, out string value)
    {
        if (TryGetRaw(name, out value)) return true;
        // The stored key goes first, then the name as the caller gave it, so a default declared
        // under either is found.
        return _spec.TryGetDefaultValue(Key(name), out value) || _spec.TryGetDefaultValue(name, out value);
    }

    public bool TryGetBool(string name, out bool value)
    {
        if (TryGetRaw(name, out var text))
        {
            try
            {
                // The text is wrapped again only to reuse the service's parsing rules; the Remote
                // mark does not tell where the text came from.
                value = new CloudConfigValue(text, CloudValueSource.Remote).BooleanValue;
                return true;
            }
            catch (FormatException e)
            {
                SdkLog.W("Failed to get bool value: " + e.Message, Tag);
            }
        }
        // Reached both when there is no text and when it did not parse, so a malformed remote
        // value acts like a missing one.
        return Default(name, out value);
    }

    public bool TryGetDouble(string name, out double value)
    {
        if (TryGetRaw(name, out var text))
        {
            try
            {
                value = new CloudConfigValue(text, CloudValueSource.Remote).DoubleValue;
                return true;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                SdkLog.W("Failed to get double value: " + e.Message, Tag);
            }
        }
        return Default(name, out value);
    }

    public bool TryGetLong(string name, out long value)
    {
        if (TryGetRaw(name, out var text))
        {
            try
            {
                value = new CloudConfigValue(text, CloudValueSource.Remote).LongValue;
                return true;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                SdkLog.W("Failed to get long value: " + e.Message, Tag);
            }
        }
        return Default(name, out value);
    }

    /// <summary>
    /// These four cannot tell a missing value from a stored empty string, false or zero; call the
    /// TryGet form where that matters.
    /// </summary>
    public string GetString(string name) => TryGetString(name, out var v) ? v : "";
    public bool GetBool(string name) => TryGetBool(name, out var v) && v;
    public double GetDouble(string name) => TryGetDouble(name, out var v) ? v : 0;
    public long GetLong(string name) => TryGetLong(name, out var v) ? v : 0;

    public T? GetObject<T>(string name)
    {
        var key = Key(name);
        SdkLog.D("GetObject " + name + " => " + key + " " + typeof(T).Name, "RemoteConfig");
        try
        {
            // The comparison is by exact type, so a nullable such as int? takes the JSON path
            // below. The cast through object is needed because C# has no direct conversion from
            // string or bool to an open T.
            if (typeof(T) == typeof(string)) return (T)(object)GetString(name);
            if (typeof(T) == typeof(bool)) return (T)(object)GetBool(name);
            if (typeof(T) == typeof(double)) return (T)(object)GetDouble(name);
            if (typeof(T) == typeof(long)) return (T)(object)GetLong(name);
            if (typeof(T) == typeof(int))
            {
                try
                {
                    // Reads a long and narrows it with a check: 3000000000 exceeds int.MaxValue,
                    // so the result is 0 with a warning instead of a wrapped negative number. The
                    // spec's default is not tried after that.
                    return (T)(object)checked((int)GetLong(name));
                }
                catch (OverflowException e)
                {
                    SdkLog.W("Failed to convert long to int: " + e.Message, Tag);
                    return default;
                }
            }
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to get object value: " + e.Message, Tag);
            return default;
        }
        // A missing key becomes empty text, which is not valid JSON, so it reaches the defaults
        // through the same catch as malformed text and logs the same warning. The JSON text null
        // does parse for a reference type, and that null is returned without trying the defaults.
        var text = TryGetRaw(name, out var raw) ? raw : "";
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            SdkLog.W("GetRemoteConfig parse json error, key: " + key + ", json: " + text + ".", "RemoteConfig");
        }
        // A default already of type T is returned as it is; only otherwise is a text default
        // parsed as JSON.
        if (_spec.TryGetDefaultValue<T>(key, out var ready)) return ready;
        if (!_spec.TryGetDefaultValue<string>(key, out var fallback)) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(fallback);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            SdkLog.W("Fallback parse error, key: " + key + ", json: " + fallback + ".", "RemoteConfig");
            return default;
        }
    }

    /// <summary>
    /// Asks for object so that a default counts whatever its type; only its presence matters to
    /// TryGetRaw.
    /// </summary>
    private bool HasSpecDefault(string name) => _spec.TryGetDefaultValue<object>(Key(name), out _);

    /// <summary>
    /// Shared last step of the bool, double and long reads. A default stored with the requested
    /// type wins; text is the second choice, so "2.5" can serve a double read. A T outside those
    /// three would take the double branch and fail at the cast.
    /// </summary>
    private bool Default<T>(string name, out T value)
    {
        var key = Key(name);
        if (_spec.TryGetDefaultValue(key, out value)) return true;
        // A default given as text for a typed read: parse the text.
        if (typeof(T) != typeof(string) && _spec.TryGetDefaultValue<string>(key, out var text))
        {
            try
            {
                var cv = new CloudConfigValue(text, CloudValueSource.Default);
                object parsed = typeof(T) == typeof(bool) ? cv.BooleanValue : typeof(T) == typeof(long) ? cv.LongValue : cv.DoubleValue;
                value = (T)parsed;
                return true;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                var type = typeof(T) == typeof(bool) ? "bool" : typeof(T) == typeof(long) ? "long" : "double";
                SdkLog.W("Failed to get " + type + " value from default values: " + e.Message, Tag);
            }
        }
        value = default!;
        return false;
    }
}
