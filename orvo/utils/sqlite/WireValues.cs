using System.Collections;
using System.Text;

namespace OrvoSqlite;

/// <summary>
/// Log-safe descriptions of what crosses the wire to the native plugin: they name the method, the SQL, the
/// argument keys and the number of values and rows, never a value.
/// </summary>
public static class WireValues
{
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
