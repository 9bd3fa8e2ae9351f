namespace OrvoSqlite;

/// <summary>One statement with its arguments.</summary>
public class SqlCommand
{
    public SqlCommand(SqlCommandType type, string sql, object?[]? arguments)
    {
        Type = type;
        Sql = sql;
        Arguments = arguments;
    }

    public SqlCommandType Type { get; }
    public string Sql { get; }
    public object?[]? Arguments { get; }
}

/// <summary>One operation of a batch: a statement and the protocol method that runs it.</summary>
public sealed class BatchOperation : SqlCommand
{
    public BatchOperation(SqlCommandType type, string method, string sql, object?[]? arguments) : base(type, sql, arguments)
    {
        Method = method;
    }

    public string Method { get; }

    /// <summary>The operation as the "batch" call sends it.</summary>
    public Dictionary<string, object?> ToMap()
    {
        var map = new Dictionary<string, object?>
        {
            [OrvoSqliteConstants.ParamMethod] = Method,
            [OrvoSqliteConstants.ParamSql] = Sql,
        };
        if (Arguments != null) map[OrvoSqliteConstants.ParamSqlArguments] = Arguments;
        if (Type == SqlCommandType.Execute && SqliteDatabase.TransactionChangeOf(Sql) is { } change)
            map[OrvoSqliteConstants.ParamInTransaction] = change;
        return map;
    }
}
