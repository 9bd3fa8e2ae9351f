namespace OrvoSqlite;

/// <summary>How a database is opened. Every callback receives the database object, never a transaction.</summary>
public sealed class OpenDatabaseOptions
{
    public int? Version { get; set; }
    public OnDatabaseConfigureFn? OnConfigure { get; set; }
    public OnDatabaseCreateFn? OnCreate { get; set; }
    public OnDatabaseVersionChangeFn? OnUpgrade { get; set; }
    public OnDatabaseVersionChangeFn? OnDowngrade { get; set; }
    public OnDatabaseOpenFn? OnOpen { get; set; }
    public bool ReadOnly { get; set; }
    public bool SingleInstance { get; set; } = true;
}
