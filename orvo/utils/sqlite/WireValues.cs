using System.Collections;
using System.Text;

namespace OrvoSqlite;

/// <summary>
/// The data rules of the wire to the native plugin, and the log-safe descriptions of what crosses it.
/// Out: string-keyed maps (entries with a null value are left out), lists and arrays as lists, strings, booleans and
/// numbers keeping their width (int, long, float, double); anything else passes as it is. Back: the same kinds,
/// maps with their keys as text; any other value becomes its text, except byte arrays, which stay bytes (a blob).
/// Descriptions name the method, the SQL, the argument keys and the number of values and rows, never a value.
/// </summary>
public static class WireValues
{
    public static object? ToWire(object? value) => value switch
    {
        null => null,
        string or int or long or float or double or bool or byte[] => value,
        IDictionary map => ToWireMap(map),
        IEnumerable list => ToWireList(list),
        _ => value,
    };

    private static Dictionary<string, object?> ToWireMap(IDictionary map)
    {
        var result = new Dictionary<string, object?>(map.Count);
        foreach (DictionaryEntry e in map)
        {
            if (e.Value == null) continue;
            result[e.Key.ToString() ?? ""] = ToWire(e.Value);
        }
        return result;
    }

    private static List<object?> ToWireList(IEnumerable list)
    {
        var result = list is ICollection c ? new List<object?>(c.Count) : new List<object?>();
        foreach (var item in list) result.Add(ToWire(item));
        return result;
    }

    public static object? FromWire(object? value) => value switch
    {
        null => null,
        int or long or float or double or bool or string or byte[] => value,
        IDictionary map => FromWireMap(map),
        IEnumerable list => FromWireList(list),
        _ => value.ToString(),
    };

    private static Dictionary<string, object?> FromWireMap(IDictionary map)
    {
        var result = new Dictionary<string, object?>(map.Count);
        foreach (DictionaryEntry e in map) result[e.Key.ToString() ?? ""] = FromWire(e.Value);
        return result;
    }

    private static List<object?> FromWireList(IEnumerable list)
    {
        var result = list is ICollection c ? new List<object?>(c.Count) : new List<object?>();
        foreach (var item in list) result.Add(FromWire(item));
        return result;
    }

    /// <summary>Call arguments for a log line: the keys, the SQL, and how many values the lists hold.</summary>
    public static string Describe(object? arguments)
    {
        switch (arguments)
        {
            case null: return "{}";
            case IDictionary map:
            {
                var sb = new StringBuilder("{");
                var first = true;
                foreach (DictionaryEntry e in map)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    var key = e.Key.ToString();
                    sb.Append(key);
                    if (key == OrvoSqliteConstants.ParamSql && e.Value is string sql) sb.Append(": ").Append(sql);
                    else if (e.Value is ICollection items and not IDictionary) sb.Append('(').Append(items.Count).Append(')');
                }
                return sb.Append('}').ToString();
            }
            case ICollection list: return "[" + list.Count + " values]";
            default: return arguments.GetType().Name;
        }
    }

    /// <summary>A result for a log line: its kind, a map's keys and the number of rows or items.</summary>
    public static string DescribeResult(object? result)
    {
        switch (result)
        {
            case null: return "null";
            case IDictionary map:
            {
                var keys = new List<string>();
                foreach (var k in map.Keys) keys.Add(k.ToString() ?? "");
                var rows = map.Contains("rows") && map["rows"] is ICollection r ? ", rows: " + r.Count : "";
                return "{" + string.Join(", ", keys) + "}" + rows;
            }
            case string: return "text";
            case ICollection list: return "[" + list.Count + " items]";
            default: return result.GetType().Name;
        }
    }
}
