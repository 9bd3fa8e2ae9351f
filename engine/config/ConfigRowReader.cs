using System.Numerics;
using System.Text.Json;

namespace Engine.Config;

/// <summary>
/// Reads the fields of one row object. Every field must be present with its JSON type; the first missing
/// or mistyped field throws a <see cref="ConfigException"/> naming table, row and field. Fields that no
/// reader asks for are ignored.
/// </summary>
public readonly struct ConfigRowReader
{
    public ConfigRowReader(JsonElement row, string table, int index)
    {
        Row = row;
        Table = table;
        Index = index;
    }

    public JsonElement Row { get; }
    public string Table { get; }

    /// <summary>The row's position in the file, from 0.</summary>
    public int Index { get; }

    public string String(string field) => Read(field, ConfigValues.String);
    public int Int(string field) => Read(field, ConfigValues.Int);
    public long Long(string field) => Read(field, ConfigValues.Long);
    public float Float(string field) => Read(field, ConfigValues.Float);
    public double Double(string field) => Read(field, ConfigValues.Double);
    public bool Bool(string field) => Read(field, ConfigValues.Bool);
    public TEnum Enum<TEnum>(string field) where TEnum : struct, Enum => Read(field, ConfigValues.Enum<TEnum>);

    /// <summary>An object with number members "x" and "y".</summary>
    public Vector2 Vector2(string field) => Read(field, v => new Vector2(Member(v, "x"), Member(v, "y")));

    public Vector3 Vector3(string field) => Read(field, v => new Vector3(Member(v, "x"), Member(v, "y"), Member(v, "z")));

    public Vector4 Vector4(string field) => Read(field, v => new Vector4(Member(v, "x"), Member(v, "y"), Member(v, "z"), Member(v, "w")));

    /// <summary>A JSON array, each element read by <paramref name="element"/>.</summary>
    public List<T> List<T>(string field, ConfigValueReader<T> element)
    {
        var value = Get(field);
        if (value.ValueKind != JsonValueKind.Array) throw Error(field, ConfigValues.Expected("an array", value).Message);
        var list = new List<T>(value.GetArrayLength());
        var i = 0;
        foreach (var e in value.EnumerateArray())
        {
            try { list.Add(element(e)); }
            catch (FormatException ex) { throw Error(field, $"element {i}: {ex.Message}", ex); }
            i++;
        }
        return list;
    }

    /// <summary>
    /// A JSON array of two-element arrays [key, value]; a key listed twice fails the row.
    /// </summary>
    public Dictionary<TKey, TValue> PairMap<TKey, TValue>(string field, ConfigValueReader<TKey> key, ConfigValueReader<TValue> value) where TKey : notnull
    {
        var array = Get(field);
        if (array.ValueKind != JsonValueKind.Array) throw Error(field, ConfigValues.Expected("an array", array).Message);
        var map = new Dictionary<TKey, TValue>(array.GetArrayLength());
        var i = 0;
        foreach (var pair in array.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw Error(field, $"element {i}: expected a [key, value] pair, found {ConfigValues.Describe(pair)}");
            TKey k;
            TValue v;
            try
            {
                k = key(pair[0]);
                v = value(pair[1]);
            }
            catch (FormatException ex) { throw Error(field, $"element {i}: {ex.Message}", ex); }
            if (!map.TryAdd(k, v)) throw Error(field, $"element {i}: key {k} is listed twice");
            i++;
        }
        return map;
    }

    /// <summary>The raw JSON of a field that must be present.</summary>
    public JsonElement Get(string field)
    {
        if (!Row.TryGetProperty(field, out var v)) throw Error(field, "missing");
        return v;
    }

    public T Read<T>(string field, ConfigValueReader<T> reader)
    {
        var v = Get(field);
        try { return reader(v); }
        catch (FormatException e) { throw Error(field, e.Message, e); }
    }

    public ConfigException Error(string field, string problem, Exception? inner = null) => new(Table, Index, field, problem, inner);

    private static float Member(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ConfigValues.Expected("an object", v);
        if (!v.TryGetProperty(name, out var m)) throw new FormatException($"member '{name}' is missing");
        return ConfigValues.Float(m);
    }
}
