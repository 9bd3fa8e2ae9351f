/*
 * Composes INSERT, UPDATE, SELECT and DELETE text together with the argument array that fills its
 * question marks. Each static factory method appends to a StringBuilder and a list side by side,
 * so the order of the arguments follows the order of the marks, and returns both in a new
 * SqlBuilder. Names go through the escape methods, values through CheckValue; where, groupBy,
 * having and orderBy are put in as the caller wrote them. SqliteBatch passes the finished Sql and
 * Arguments on as a raw statement.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace OrvoSqlite;

/// <summary>
/// Builds the SQL of the non-raw statements. Values always travel as arguments ("?"), never inside the text; a null
/// value is written NULL. Table and column names come from code: a keyword is quoted, and
/// <see cref="EscapeEntityName"/> quotes any name that is not a plain identifier.
/// </summary>
public sealed partial class SqlBuilder
{
    /// <summary>The SQLite keywords, lower case.</summary>
    public static readonly IReadOnlySet<string> EscapeNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "abort", "action", "add", "after", "all", "alter", "always", "analyze", "and", "as", "asc", "attach",
        "autoincrement", "before", "begin", "between", "by", "cascade", "case", "cast", "check", "collate", "column",
        "commit", "conflict", "constraint", "create", "cross", "current", "current_date", "current_time",
        "current_timestamp", "database", "default", "deferrable", "deferred", "delete", "desc", "detach", "distinct",
        "do", "drop", "each", "else", "end", "escape", "except", "exclude", "exclusive", "exists", "explain", "fail",
        "filter", "first", "following", "for", "foreign", "from", "full", "generated", "glob", "group", "groups",
        "having", "if", "ignore", "immediate", "in", "index", "indexed", "initially", "inner", "insert", "instead",
        "intersect", "into", "is", "isnull", "join", "key", "last", "left", "like", "limit", "match", "materialized",
        "natural", "no", "not", "nothing", "notnull", "null", "nulls", "of", "offset", "on", "or", "order", "others",
        "outer", "over", "partition", "plan", "pragma", "preceding", "primary", "query", "raise", "range", "recursive",
        "references", "regexp", "reindex", "release", "rename", "replace", "restrict", "returning", "right",
        "rollback", "row", "rows", "savepoint", "select", "set", "table", "temp", "temporary", "then", "ties", "to",
        "transaction", "trigger", "unbounded", "union", "unique", "update", "using", "vacuum", "values", "view",
        "virtual", "when", "where", "window", "with", "without",
    };

    private SqlBuilder(string sql, object?[]? arguments)
    {
        Sql = sql;
        Arguments = arguments;
    }

    public string Sql { get; }
    /// <summary>
    /// Null when nothing is bound by Query, Delete or an insert of no data; Insert and Update with
    /// only null values give an empty array instead.
    /// </summary>
    public object?[]? Arguments { get; }

    /// <summary>
    /// ASCII letters, digits and underscore with no digit in front: user_id stays plain, 2fa and
    /// first-name get quoted. The body is produced by the regex source generator, which is why
    /// method and class are partial.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex PlainName();

    /// <summary>The name in double quotes when it is a keyword, else as it is.</summary>
    public static string EscapeName(string name)
        => EscapeNames.Contains(name.ToLowerInvariant()) ? "\"" + name + "\"" : name;

    /// <summary>Also quotes a name that is not a plain identifier; inner double quotes are doubled.</summary>
    public static string EscapeEntityName(string name)
        => EscapeNames.Contains(name.ToLowerInvariant()) || !PlainName().IsMatch(name) ? "\"" + name.Replace("\"", "\"\"") + "\"" : name;

    /// <summary>True for a keyword in matching double quotes or back-quotes.</summary>
    public static bool IsEscapedName(string name)
    {
        // The slice at the end needs two characters and would throw for a lone quote.
        if (name.Length < 2) return false;
        var first = name[0];
        if ((first != '"' && first != '`') || name[^1] != first) return false;
        // So "order" in quotes is true, while "users" in quotes is false, since users is not a
        // keyword.
        return EscapeNames.Contains(name[1..^1].ToLowerInvariant());
    }

    /// <summary>
    /// Strips the quotes of a keyword only; a quoted name that is not a keyword comes back with its
    /// quotes.
    /// </summary>
    public static string UnescapeName(string name) => IsEscapedName(name) ? name[1..^1] : name;

    /// <summary>Throws the argument error for a value that cannot be a statement argument.</summary>
    public static void CheckValue(object? value)
    {
        // Null is refused too, so Insert and Update write NULL into the text before they get here.
        // Other types, such as decimal, DateTime or short, must be converted by the caller.
        if (value is string or int or long or float or double or bool or byte[]) return;
        throw new ArgumentException("Unsupported value type: " + (value == null ? "null" : value.GetType().Name));
    }

    /// <summary>
    /// For the values name = "a" and age = null the text is INSERT INTO users (name, age) VALUES
    /// (?, NULL) with the one argument "a".
    /// </summary>
    public static SqlBuilder Insert(string table, IReadOnlyDictionary<string, object?>? values, string? nullColumnHack = null, ConflictAlgorithm? conflictAlgorithm = null)
    {
        var sb = new StringBuilder("INSERT");
        if (conflictAlgorithm is { } c) sb.Append(' ').Append(ConflictValues.Of(c));
        sb.Append(" INTO ").Append(EscapeEntityName(table)).Append(" (");
        var args = new List<object?>();
        if (values == null || values.Count == 0)
        {
            // This form of INSERT needs at least one column, so an insert without data must say
            // which one gets the NULL, as in INSERT INTO users (name) VALUES (NULL).
            if (string.IsNullOrEmpty(nullColumnHack)) throw new ArgumentException("nullColumnHack required when inserting no data");
            sb.Append(EscapeEntityName(nullColumnHack)).Append(") VALUES (NULL").Append(')');
            return new SqlBuilder(sb.ToString(), null);
        }
        var first = true;
        foreach (var name in values.Keys)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(EscapeEntityName(name));
        }
        sb.Append(") VALUES (");
        first = true;
        // Keys and Values are walked separately, so the dictionary must enumerate both in the same
        // order, or values land in the wrong columns.
        foreach (var value in values.Values)
        {
            if (!first) sb.Append(", ");
            first = false;
            if (value == null)
            {
                sb.Append("NULL");
                continue;
            }
            CheckValue(value);
            sb.Append('?');
            args.Add(value);
        }
        sb.Append(')');
        return new SqlBuilder(sb.ToString(), args.ToArray());
    }

    /// <summary>
    /// For a = 1, b = null, where "id = ?" and whereArgs 7 the text is UPDATE t SET a = ?, b = NULL
    /// WHERE id = ? with the arguments 1, 7. Without a where, the statement covers the whole table.
    /// </summary>
    public static SqlBuilder Update(string table, IReadOnlyDictionary<string, object?>? values, string? where = null, object?[]? whereArgs = null, ConflictAlgorithm? conflictAlgorithm = null)
    {
        if (values == null || values.Count == 0) throw new ArgumentException("Empty values");
        var sb = new StringBuilder("UPDATE");
        if (conflictAlgorithm is { } c) sb.Append(' ').Append(ConflictValues.Of(c));
        sb.Append(' ').Append(EscapeEntityName(table)).Append(" SET ");
        var args = new List<object?>();
        var first = true;
        foreach (var (name, value) in values)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(EscapeEntityName(name));
            if (value == null)
            {
                sb.Append(" = NULL");
                continue;
            }
            CheckValue(value);
            sb.Append(" = ?");
            args.Add(value);
        }
        // Must follow the SET part: its arguments go behind the SET values, as its marks do in the
        // text.
        AppendWhere(sb, where, whereArgs, args);
        return new SqlBuilder(sb.ToString(), args.ToArray());
    }

    public static SqlBuilder Query(string table, bool distinct = false, IReadOnlyList<string>? columns = null, string? where = null, object?[]? whereArgs = null,
        string? groupBy = null, string? having = null, string? orderBy = null, int? limit = null, int? offset = null)
    {
        if (string.IsNullOrEmpty(groupBy) && !string.IsNullOrEmpty(having))
            throw new ArgumentException("HAVING clauses are only permitted when using a groupBy clause");
        var sb = new StringBuilder("SELECT ");
        if (distinct) sb.Append("DISTINCT ");
        if (columns is { Count: > 0 })
        {
            for (var i = 0; i < columns.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                // EscapeName rather than EscapeEntityName, so an expression such as COUNT(*) stays
                // an expression and is not quoted into a name.
                sb.Append(EscapeName(columns[i]));
            }
            sb.Append(' ');
        }
        else
        {
            sb.Append("* ");
        }
        sb.Append("FROM ").Append(EscapeEntityName(table));
        var args = new List<object?>();
        AppendWhere(sb, where, whereArgs, args);
        // SQL fixes the order of these clauses.
        if (!string.IsNullOrEmpty(groupBy)) sb.Append(" GROUP BY ").Append(groupBy);
        if (!string.IsNullOrEmpty(having)) sb.Append(" HAVING ").Append(having);
        if (!string.IsNullOrEmpty(orderBy)) sb.Append(" ORDER BY ").Append(orderBy);
        if (limit != null) sb.Append(" LIMIT ").Append(limit.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (offset != null) sb.Append(" OFFSET ").Append(offset.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new SqlBuilder(sb.ToString(), args.Count == 0 ? null : args.ToArray());
    }

    /// <summary>
    /// Without a where, the statement deletes the table's rows altogether.
    /// </summary>
    public static SqlBuilder Delete(string table, string? where = null, object?[]? whereArgs = null)
    {
        var sb = new StringBuilder("DELETE FROM ").Append(EscapeEntityName(table));
        var args = new List<object?>();
        AppendWhere(sb, where, whereArgs, args);
        return new SqlBuilder(sb.ToString(), args.Count == 0 ? null : args.ToArray());
    }

    private static void AppendWhere(StringBuilder sb, string? where, object?[]? whereArgs, List<object?> args)
    {
        if (!string.IsNullOrEmpty(where)) sb.Append(" WHERE ").Append(where);
        if (whereArgs == null) return;
        foreach (var a in whereArgs)
        {
            // A null argument throws here; a test for NULL belongs in the where text as IS NULL.
            CheckValue(a);
            args.Add(a);
        }
    }
}
