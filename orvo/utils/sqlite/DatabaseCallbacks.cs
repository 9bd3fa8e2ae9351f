namespace OrvoSqlite;

/// <summary>Runs right after the connection opens, before versioning.</summary>
public delegate Task OnDatabaseConfigureFn(SqliteDatabase db);

/// <summary>Runs on a new database (stored version 0), inside the version transaction.</summary>
public delegate Task OnDatabaseCreateFn(SqliteDatabase db, int version);

/// <summary>Runs on an upgrade or downgrade, inside the version transaction.</summary>
public delegate Task OnDatabaseVersionChangeFn(SqliteDatabase db, int oldVersion, int newVersion);

/// <summary>Runs last, when the database is open and versioned.</summary>
public delegate Task OnDatabaseOpenFn(SqliteDatabase db);
