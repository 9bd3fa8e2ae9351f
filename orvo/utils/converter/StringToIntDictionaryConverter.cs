using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Orvo.SDK.Framework.Utils.Converter;

/// <summary>
/// A JSON string "a:1;b:2" read as a map of names to integers and written back the same way. Parts that are
/// not exactly "name:integer" are skipped; a name given twice keeps its last value. A token that is not a
/// string reads as an empty map.
/// </summary>
public sealed class StringToIntDictionaryConverter : JsonConverter<IReadOnlyDictionary<string, int>>
{
    public override bool HandleNull => true;

    public override IReadOnlyDictionary<string, int> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string? text = null;
        if (reader.TokenType == JsonTokenType.String) text = reader.GetString();
        else reader.Skip();
        var map = new Dictionary<string, int>();
        if (string.IsNullOrEmpty(text)) return map;
        try
        {
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var pieces = part.Split(':', StringSplitOptions.RemoveEmptyEntries);
                if (pieces.Length != 2) continue;
                if (int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) map[pieces[0]] = value;
            }
        }
        catch (Exception e)
        {
            LogConsole.Warning("Parse ConfigMap error: " + e.Message);
        }
        return map;
    }

    public override void Write(Utf8JsonWriter writer, IReadOnlyDictionary<string, int>? value, JsonSerializerOptions options)
    {
        if (value == null || value.Count == 0)
        {
            writer.WriteStringValue("");
            return;
        }
        var sb = new StringBuilder();
        foreach (var (k, v) in value)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(CultureInfo.InvariantCulture, $"{k}:{v}");
        }
        writer.WriteStringValue(sb.ToString());
    }
}
