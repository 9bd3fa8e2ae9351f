using System.Globalization;
using System.Text.Json;

namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>
/// Reading and writing the key-value bags of manifests and items as JSON, so that numbers, texts and booleans
/// come back as they were stored: whole numbers as int (long beyond its range), other numbers as double.
/// </summary>
internal static class BagValues
{
    public static Dictionary<string, object?> Read(JsonElement e)
    {
        var bag = new Dictionary<string, object?>();
        if (e.ValueKind != JsonValueKind.Object) return bag;
        foreach (var p in e.EnumerateObject()) bag[p.Name] = Value(p.Value);
        return bag;
    }

    public static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when e.TryGetInt32(out var i) => i,
        JsonValueKind.Number when e.TryGetInt64(out var l) => l,
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.Object => Read(e),
        JsonValueKind.Array => e.EnumerateArray().Select(Value).ToList(),
        _ => null,
    };

    public static void Write(Utf8JsonWriter w, IDictionary<string, object?> bag)
    {
        w.WriteStartObject();
        foreach (var (key, value) in bag)
        {
            w.WritePropertyName(key);
            JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
        }
        w.WriteEndObject();
    }

    /// <summary>The value converted to a 32-bit integer; a value that is no number names the key in the error.</summary>
    public static int ToInt32(string key, object value)
    {
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" holds {1}, not a 32-bit integer", key, Text(value)), e);
        }
    }

    public static string? Text(object? value) => value switch
    {
        null => null,
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
