using System.Text.Json;

namespace Tiller;

/// <summary>The framework's static toolbox; each nested class is one kind of helper.</summary>
public static partial class Utility
{
    /// <summary>JSON text of objects: public properties and fields by name, enumerations as numbers.</summary>
    public static class Json
    {
        private static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        public static string Serialize(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);

        public static T? Deserialize<T>(string text)
        {
            try
            {
                return JsonSerializer.Deserialize<T>(text, Options);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
            {
                LogKit.E("Json Deserialize Error : " + e.Message);
                return default;
            }
        }
    }
}
