/*
 * Answers yes-or-no questions about the cause of a database failure by searching its message text.
 * Every test goes through one ordinal, case-sensitive substring check, so a differently worded
 * message simply answers false.
 */
namespace OrvoSqlite;

/// <summary>A failure of a database operation; the helpers classify it by its message.</summary>
public class DatabaseException : Exception
{
    protected readonly string _message;

    public DatabaseException(string message, Exception? inner = null) : base(message, inner)
    {
        // A null message becomes "" here, so the tests return false instead of throwing.
        _message = message ?? "";
    }

    /// <summary>
    /// Without a table the fragment ends after the colon and matches a missing table of any name. A
    /// given name matches as a prefix: "user" is also found in "no such table: users".
    /// </summary>
    public bool IsNoSuchTableError(string? table = null) => Has("no such table: " + (table ?? ""));
    public bool IsDuplicateColumnError(string? column = null) => Has("duplicate column name: " + (column ?? ""));
    public bool IsSyntaxError() => Has("syntax error");
    public bool IsOpenFailedError() => Has("open_failed");
    public bool IsDatabaseClosedError() => Has("This database has already been closed") || Has("database_closed");
    public bool IsReadOnlyError() => Has("readonly");
    public bool IsUniqueConstraintError(string? field = null) => Has("UNIQUE constraint failed: " + (field ?? ""));
    public bool IsNotNullConstraintError(string? field = null) => Has("NOT NULL constraint failed: " + (field ?? ""));

    private bool Has(string fragment) => _message.Contains(fragment, StringComparison.Ordinal);

    public override string ToString() => "DatabaseException(" + _message + ")";
}
