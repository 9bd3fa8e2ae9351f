/*
 * Adds transactions to the executor's statements; the action works through the SqliteTransaction
 * it receives.
 */
namespace OrvoSqlite;

public interface IDatabase : IDatabaseExecutor
{
    Task<T> Transaction<T>(Func<SqliteTransaction, Task<T>> action, bool? exclusive = null);
}
