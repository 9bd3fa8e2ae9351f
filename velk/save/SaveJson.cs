using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Velk.SaveModule;

/// <summary>
/// The stored document form: compact JSON of an object's public readable properties in declaration order,
/// followed for engine data objects by "name" and "hideFlags"; floating-point numbers always carry a fraction
/// part, non-ASCII text is written as it is. <see cref="Populate"/> applies a document to an existing object.
/// </summary>
internal static class SaveJson
{
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ShapeEngineObjects } },
        Converters = { new SingleConverter(), new DoubleConverter() },
    };

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ShapeEngineObjects } },
        Converters = { new SingleConverter(), new DoubleConverter() },
    };

    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Writable = new();

    /// <summary>
    /// Builds the contracts of <paramref name="type"/> for writing and reading, with those of the properties a load
    /// reads one by one; false when the serializer cannot describe the class (its first load then says why).
    /// </summary>
    public static bool Prepare(Type type)
    {
        try
        {
            WriteOptions.GetTypeInfo(type);
            ReadOptions.GetTypeInfo(type);
            foreach (var property in Writable.GetOrAdd(type, FindWritable)) ReadOptions.GetTypeInfo(property.PropertyType);
            return true;
        }
        catch (Exception)
        {
            // Ahead of time only: whatever fails here fails again, with its reason, where the record is loaded.
            return false;
        }
    }

    /// <summary>The document of <paramref name="value"/>, by its own run-time class.</summary>
    public static string Serialize(object value) => JsonSerializer.Serialize(value, value.GetType(), WriteOptions);

    /// <summary>
    /// The document of <paramref name="value"/> followed by <paramref name="kept"/> (member name → raw JSON), the
    /// members a stored document had that this version does not know, so that a save gives them back.
    /// </summary>
    public static string Serialize(object value, IReadOnlyDictionary<string, string>? kept)
    {
        var text = Serialize(value);
        if (kept == null || kept.Count == 0) return text;
        using var own = JsonDocument.Parse(text);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            var written = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var member in own.RootElement.EnumerateObject())
            {
                member.WriteTo(writer);
                written.Add(member.Name);
            }
            foreach (var (name, raw) in kept)
            {
                if (!written.Add(name)) continue;
                writer.WritePropertyName(name);
                writer.WriteRawValue(raw, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Applies a document to <paramref name="target"/>: members bind to public writable properties by name (exact
    /// first, then ignoring case), unknown members are ignored, lists and maps that already exist receive the
    /// stored items. A value that cannot be converted stops there with a <see cref="JsonException"/>; members
    /// before it stay applied.
    /// </summary>
    public static void Populate(object target, string json) => Populate(target, json, null);

    /// <summary>As <see cref="Populate(object, string)"/>, collecting the members that bind to nothing into <paramref name="unknown"/>.</summary>
    public static void Populate(object target, string json, Dictionary<string, string>? unknown)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the document is not a JSON object");
        var properties = Writable.GetOrAdd(target.GetType(), FindWritable);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (target is EngineObject && member.Name is "name" or "hideFlags") continue; // the data object's own
            var property = Find(properties, member.Name);
            if (property == null)
            {
                if (unknown != null) unknown[member.Name] = member.Value.GetRawText();
                continue;
            }
            try
            {
                Apply(target, property, member.Value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                throw new JsonException($"member '{member.Name}': {e.Message}", e);
            }
        }
    }

    private static void Apply(object target, PropertyInfo property, JsonElement value)
    {
        var current = property.CanRead ? property.GetValue(target) : null;
        if (current is IDictionary map && value.ValueKind == JsonValueKind.Object)
        {
            if (value.Deserialize(property.PropertyType, ReadOptions) is IDictionary stored)
                foreach (DictionaryEntry entry in stored) map[entry.Key] = entry.Value;
            return;
        }
        if (current is IList list && !property.PropertyType.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            if (value.Deserialize(property.PropertyType, ReadOptions) is IList stored)
                foreach (var item in stored) list.Add(item);
            return;
        }
        if (property.SetMethod is not { IsPublic: true }) return;
        property.SetValue(target, value.Deserialize(property.PropertyType, ReadOptions));
    }

    private static PropertyInfo? Find(PropertyInfo[] properties, string name)
    {
        foreach (var p in properties)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        foreach (var p in properties)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    // Public instance properties with a public setter, or whose value is a list or map to fill.
    private static PropertyInfo[] FindWritable(Type type)
    {
        var result = new List<PropertyInfo>();
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || IsEngineMember(p)) continue;
            var settable = p.SetMethod is { IsPublic: true };
            var fillable = p.GetMethod is { IsPublic: true } && (typeof(IList).IsAssignableFrom(p.PropertyType) || typeof(IDictionary).IsAssignableFrom(p.PropertyType));
            if (settable || fillable) result.Add(p);
        }
        return result.ToArray();
    }

    // Members of the engine's object bases are not part of a record's document.
    private static bool IsEngineMember(MemberInfo member)
        => member.DeclaringType is { } declaring && declaring.IsAssignableFrom(typeof(BaseSaveDataSO));

    private static void ShapeEngineObjects(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(EngineObject).IsAssignableFrom(info.Type)) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is MemberInfo m && IsEngineMember(m)) info.Properties.RemoveAt(i);
        if (!typeof(DataObject).IsAssignableFrom(info.Type)) return;

        var name = info.CreateJsonPropertyInfo(typeof(string), "name");
        name.Get = o => ((EngineObject)o).Name;
        info.Properties.Add(name);
        var hideFlags = info.CreateJsonPropertyInfo(typeof(int), "hideFlags");
        hideFlags.Get = _ => 0;
        info.Properties.Add(hideFlags);
    }

    private static string WithFraction(string text)
        => text.IndexOfAny(['.', 'E', 'e']) >= 0 ? text : text + ".0";

    private sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (!float.IsFinite(value)) throw new JsonException($"{value} cannot be stored as a JSON number");
            writer.WriteRawValue(WithFraction(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
        }
    }

    private sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (!double.IsFinite(value)) throw new JsonException($"{value} cannot be stored as a JSON number");
            writer.WriteRawValue(WithFraction(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
        }
    }
}
