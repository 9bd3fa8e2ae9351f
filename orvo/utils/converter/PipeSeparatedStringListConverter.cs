using System.Text.Json;
using System.Text.Json.Serialization;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Converter;

/// <summary>
/// A JSON string "a|b|c" read as a list of its non-blank pieces (kept as they are, not trimmed) and written back
/// joined with "|". A token that is not a string reads as no text, so as an empty list.
/// </summary>
public sealed class PipeSeparatedStringListConverter : JsonConverter<IReadOnlyList<string>>
{
    public override bool HandleNull => true;

    public override IReadOnlyList<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string? text = null;
        if (reader.TokenType == JsonTokenType.String) text = reader.GetString();
        else reader.Skip();
        SdkLog.W(text ?? "");
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        var result = new List<string>();
        foreach (var piece in text.Split('|'))
            if (!string.IsNullOrWhiteSpace(piece)) result.Add(piece);
        return result;
    }

    public override void Write(Utf8JsonWriter writer, IReadOnlyList<string>? value, JsonSerializerOptions options)
        => writer.WriteStringValue(value == null || value.Count == 0 ? "" : string.Join("|", value));
}
