using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>
/// A manifest kept as a JSON string inside another JSON document. An empty or missing text, or one that is not a
/// manifest, reads as <see cref="Manifest.Empty"/>; writing writes the manifest's JSON form as a string.
/// </summary>
public sealed class ManifestStringConvert : JsonConverter<Manifest>
{
    public override bool HandleNull => true;

    public override Manifest Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            reader.Skip();
            return Manifest.Empty;
        }
        var text = reader.GetString();
        if (string.IsNullOrEmpty(text)) return Manifest.Empty;
        try
        {
            var m = Manifest.FromJson(text);
            return m;
        }
        catch (FormatException)
        {
            return Manifest.Empty;
        }
    }

    public override void Write(Utf8JsonWriter writer, Manifest? value, JsonSerializerOptions options)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteStringValue(value.ToJson());
    }
}
