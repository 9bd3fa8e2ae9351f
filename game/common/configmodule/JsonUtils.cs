using System.Text.Json;
using Engine;

namespace Game.ConfigModule;

/// <summary>
/// Reads one member of a JSON object text, by exact (case-sensitive) name. A problem is logged once per member and
/// document, without the document itself (remote values are read again at every use, and may carry anything).
/// </summary>
public static class JsonUtils
{
    private static readonly HashSet<(string Key, int Document, int Length)> Reported = new();

    static JsonUtils()
    {
        EngineLoop.AfterReset += () => Reported.Clear();
    }

    private static void ReportOnce(string what, string key, string json, Exception e)
    {
        if (!Reported.Add((key, json.GetHashCode(StringComparison.Ordinal), json.Length))) return;
        LogConsole.Error(string.Format("{0}, key={1} ({2} chars): {3}", what, key, json.Length, e.Message));
    }

    /// <summary>
    /// True with the member converted to <typeparamref name="T"/>; false for empty input, a missing member, a
    /// text that is not an object, or a value that does not convert (the last two logged).
    /// </summary>
    public static bool TryGetValue<T>(string? json, string? key, out T value)
    {
        value = default!;
        if (string.IsNullOrEmpty(json) || string.IsNullOrEmpty(key)) return false;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            ReportOnce("Json parse error", key, json, e);
            return false;
        }
        using (doc)
        {
            try
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the text is not a JSON object");
                if (!doc.RootElement.TryGetProperty(key, out var member)) return false;
                // A JSON null is no list, and no number or boolean either.
                if (member.ValueKind == JsonValueKind.Null)
                {
                    if (default(T) == null) return false;
                    throw new JsonException("null is not a " + typeof(T).Name);
                }
                var converted = member.Deserialize<T>();
                if (converted == null) return false;
                value = converted;
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                ReportOnce("Json get value error", key, json, e);
                return false;
            }
        }
    }
}
