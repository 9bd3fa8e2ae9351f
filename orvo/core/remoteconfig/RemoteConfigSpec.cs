/*
 * Resolves typed defaults for remote-configuration keys. A lookup takes the raw value from the
 * static runtime dictionary, which all instances share, or else from the host's own defaults, and
 * then converts it to the requested type. The fallback covers only the choice of raw value, so a
 * failed conversion ends the lookup. An engine reset empties the runtime dictionary, while each
 * instance keeps its host values.
 */
using System.Collections.Concurrent;
using Engine;

namespace Orvo.SDK.Framework.Core;

/// <summary>The remote-configuration defaults of the host.</summary>
public interface IRemoteConfigSpec
{
    IReadOnlyDictionary<string, object?> DefaultValues { get; }
    IReadOnlyDictionary<string, string> ConvertedKeys { get; }
    bool TryGetDefaultValue<T>(string key, out T value);
}

/// <summary>
/// The host's default values and renamed keys, plus process-wide runtime defaults that win over them. A default
/// answers a typed read when it is of that type; integers also answer as 64-bit integers and doubles.
/// </summary>
public sealed class RemoteConfigSpec : IRemoteConfigSpec
{
    private static readonly ConcurrentDictionary<string, object?> RuntimeDefaultValues = new();

    static RemoteConfigSpec()
    {
        // The handler is bound to this one dictionary object, so the field must keep the same
        // instance for a reset to reach it.
        EngineLoop.AfterReset += RuntimeDefaultValues.Clear;
    }

    public RemoteConfigSpec(IReadOnlyDictionary<string, object?>? defaultValues, IReadOnlyDictionary<string, string>? convertedKeys)
    {
        DefaultValues = defaultValues ?? new Dictionary<string, object?>();
        ConvertedKeys = convertedKeys ?? new Dictionary<string, string>();
    }

    public IReadOnlyDictionary<string, object?> DefaultValues { get; }

    public IReadOnlyDictionary<string, string> ConvertedKeys { get; }

    public bool TryGetDefaultValue<T>(string key, out T value)
    {
        // The key alone decides which source wins: a runtime string "5" over a host default of int
        // 3 makes an int read return false, not 3. A registered null also returns false, because
        // null matches no type pattern.
        if (RuntimeDefaultValues.TryGetValue(key, out var runtime) || DefaultValues.TryGetValue(key, out runtime))
            return TryAs(runtime, out value);
        value = default!;
        return false;
    }

    public bool TryGetRuntimeValue<T>(string key, out T value)
    {
        if (RuntimeDefaultValues.TryGetValue(key, out var runtime)) return TryAs(runtime, out value);
        value = default!;
        return false;
    }

    public static void RegisterRuntimeDefaultValue(string key, object? value) => RuntimeDefaultValues[key] = value;

    public static void ClearRuntimeDefaultValue(string key) => RuntimeDefaultValues.TryRemove(key, out _);

    /// <summary>
    /// Copies the entries, so later registrations do not show up in the returned dictionary.
    /// </summary>
    public static IReadOnlyDictionary<string, object?> GetRuntimeDefaultValues() => new Dictionary<string, object?>(RuntimeDefaultValues);

    public static object? GetRuntimeDefaultValue(string key) => RuntimeDefaultValues.TryGetValue(key, out var v) ? v : null;

    private static bool TryAs<T>(object? raw, out T value)
    {
        switch (raw)
        {
            case T typed:
                value = typed;
                return true;
            case int i when typeof(T) == typeof(long):
                // Widening comes before boxing because unboxing needs the exact type: int 5
                // becomes 5L, while casting a boxed int straight to long would throw.
                value = (T)(object)(long)i;
                return true;
            // A long beyond 2^53 can lose its lowest digits here, as a double has 53 bits of
            // precision.
            case int or long or float when typeof(T) == typeof(double):
                value = (T)(object)Convert.ToDouble(raw, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            default:
                value = default!;
                return false;
        }
    }
}
