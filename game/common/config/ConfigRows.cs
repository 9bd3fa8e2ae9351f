using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>Shared pieces of the row types: a reader for a lone JSON object and the log text builder.</summary>
internal static class ConfigRows
{
    /// <summary>A reader for a row built outside its table (row position unknown, reported as the table's).</summary>
    public static ConfigRowReader Reader(JsonElement json, string table)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ConfigException(table, -1, null, $"expected a row object, found {Describe(json)}");
        return new ConfigRowReader(json, table, -1);
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Undefined => "nothing",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    /// <summary>"{ a:1,b:2,}": each column as name:value, each followed by a comma.</summary>
    public sealed class Text
    {
        private readonly StringBuilder _sb = new("{ ");

        public Text Add(string name, object? value)
        {
            _sb.Append(name).Append(':').Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value).Append(',');
            return this;
        }

        public override string ToString() => _sb.ToString() + "}";
    }
}
