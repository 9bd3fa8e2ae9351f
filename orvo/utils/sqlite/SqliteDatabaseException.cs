using System.Collections;
using System.Globalization;

namespace OrvoSqlite;

/// <summary>
/// A failure reported by the plugin or by this layer. <see cref="Result"/> may be a map with the failing "sql" (and
/// "args"); the result code is the one given, else the number after "(sqlite code ", "(code " or "code=" in the message.
/// </summary>
public class SqliteDatabaseException : DatabaseException
{
    private readonly int? _resultCode;
    private readonly bool? _transactionClosed;

    public SqliteDatabaseException(string message, object? result = null, int? resultCode = null, bool? transactionClosed = null)
        : base(message)
    {
        Result = result;
        _resultCode = resultCode;
        _transactionClosed = transactionClosed;
    }

    public object? Result { get; }

    public bool IsTransactionClosed => _transactionClosed ?? _message.Contains("transaction_closed", StringComparison.Ordinal);

    public int? GetResultCode()
    {
        if (_resultCode != null) return _resultCode;
        var lower = _message.ToLowerInvariant();
        return NumberAfter(lower, "(sqlite code ") ?? NumberAfter(lower, "(code ") ?? NumberAfter(lower, "code=");
    }

    private static int? NumberAfter(string text, string marker)
    {
        var i = text.IndexOf(marker, StringComparison.Ordinal);
        if (i < 0) return null;
        i += marker.Length;
        var end = i;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return end > i && int.TryParse(text.AsSpan(i, end - i), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    public override string ToString()
    {
        if (Result is IDictionary map && map.Contains("sql"))
        {
            var sql = map["sql"];
            if (map.Contains("args") && map["args"] is IEnumerable args and not string)
            {
                var parts = new List<string>();
                foreach (var a in args) parts.Add(a?.ToString() ?? "null");
                return string.Format("DatabaseException({0}) sql '{1}' args {2}", _message, sql, "[" + string.Join(", ", parts) + "]");
            }
            return string.Format("DatabaseException({0}) sql '{1}'", _message, sql);
        }
        return base.ToString();
    }
}
