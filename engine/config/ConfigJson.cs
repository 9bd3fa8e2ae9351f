using System.Text.Json;

namespace Engine.Config;

/// <summary>Parses a table file into the JSON node the tables are built from.</summary>
public static class ConfigJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The root of <paramref name="json"/>; bad JSON throws <see cref="ConfigException"/> naming the table.</summary>
    public static JsonElement Parse(string json, string table)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.TrimStart('\uFEFF'), Options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ConfigException(table, -1, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }
}
