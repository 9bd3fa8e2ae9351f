using System.Text.Json;

namespace Engine.Config;

/// <summary>Reads one JSON value; throws <see cref="FormatException"/> with what was expected.</summary>
public delegate T ConfigValueReader<out T>(JsonElement value);

/// <summary>
/// The value readers of the table runtime. Integers take the integer part of a JSON number, floats the
/// number as a 32-bit float, enumerations a number holding the value; strings and booleans must be
/// exactly that JSON type.
/// </summary>
public static class ConfigValues
{
    public static readonly ConfigValueReader<string> String = v =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Expected("a string", v);

    public static readonly ConfigValueReader<bool> Bool = v => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected("true or false", v),
    };

    public static readonly ConfigValueReader<int> Int = v =>
    {
        var d = Number(v);
        var t = Math.Truncate(d);
        if (t < int.MinValue || t > int.MaxValue) throw new FormatException($"number {d} does not fit a 32-bit integer");
        return (int)t;
    };

    public static readonly ConfigValueReader<long> Long = v =>
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) return l;
        var d = Math.Truncate(Number(v));
        if (d < long.MinValue || d > long.MaxValue) throw new FormatException($"number {d} does not fit a 64-bit integer");
        return (long)d;
    };

    public static readonly ConfigValueReader<float> Float = v => (float)Number(v);

    public static readonly ConfigValueReader<double> Double = Number;

    /// <summary>An enumeration stored as its number.</summary>
    public static TEnum Enum<TEnum>(JsonElement v) where TEnum : struct, Enum
    {
        var n = Long(v);
        return (TEnum)System.Enum.ToObject(typeof(TEnum), n);
    }

    private static double Number(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a number", v);
        var d = v.GetDouble();
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new FormatException("number out of range");
        return d;
    }

    internal static FormatException Expected(string what, JsonElement v)
        => new($"expected {what}, found {Describe(v)}");

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Undefined => "nothing",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
