namespace OrvoSqlite;

/// <summary>What an insert or update does on a constraint conflict.</summary>
public enum ConflictAlgorithm
{
    Rollback = 0,
    Abort = 1,
    Fail = 2,
    Ignore = 3,
    Replace = 4,
}

/// <summary>The SQL clause of each <see cref="ConflictAlgorithm"/>, in the same order.</summary>
public static class ConflictValues
{
    public static readonly string[] Values = ["OR ROLLBACK", "OR ABORT", "OR FAIL", "OR IGNORE", "OR REPLACE"];

    public static string Of(ConflictAlgorithm algorithm) => Values[(int)algorithm];
}
