using System.Globalization;
using System.Text;

namespace Orvo.SDK.Framework.Utils.Extensions;

/// <summary>Parameter maps of events and logs: dropping empty values, printing, and invariant text values.</summary>
public static class DictionaryExtensions
{
    /// <summary>
    /// A new map without the entries whose value is null; a <paramref name="converter"/> that answers a value
    /// replaces the stored one, one that answers null keeps it.
    /// </summary>
    public static Dictionary<string, object?> FilterOutNulls(this IDictionary<string, object?> dict, Func<string, object, object?>? converter = null)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var result = new Dictionary<string, object?>(dict.Count);
        foreach (var (key, value) in dict)
        {
            if (value is null) continue;
            result[key] = converter?.Invoke(key, value) ?? value;
        }
        return result;
    }

    /// <summary>"{k: v, k2: v2, }": every entry followed by ", ", in map order; null gives "null".</summary>
    public static string ToFullString(this IDictionary<string, object?>? dict)
    {
        if (dict == null) return "null";
        var sb = new StringBuilder("{");
        foreach (var (key, value) in dict) sb.AppendFormat("{0}: {1}, ", key, value);
        return sb.Append('}').ToString();
    }

    /// <summary>"{k: v, k2: v2}"; an empty map gives "{}", null gives "null".</summary>
    public static string ToFullString<TKey, TValue>(this IDictionary<TKey, TValue>? dict)
    {
        if (dict == null) return "null";
        if (dict.Count == 0) return "{}";
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in dict)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.AppendFormat("{0}: {1}", key, value);
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// The text of a parameter value: doubles, longs, floats and ints in invariant form (a point whatever the
    /// device's culture), anything else as its own text.
    /// </summary>
    public static string GetSafeValue(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value switch
        {
            double d => d.ToString(CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            float f => f.ToString(CultureInfo.InvariantCulture),
            int i => i.ToString(CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    /// <summary>Every value through <see cref="GetSafeValue"/>; null gives an empty map.</summary>
    public static Dictionary<string, string> ToStringDictionary(this IDictionary<string, object?>? dict)
    {
        var result = new Dictionary<string, string>();
        if (dict == null) return result;
        foreach (var (key, value) in dict)
        {
            if (value is null) throw new ArgumentException("[DictionaryExtensions] the value of '" + key + "' is null", nameof(dict));
            result[key] = GetSafeValue(value);
        }
        return result;
    }
}
