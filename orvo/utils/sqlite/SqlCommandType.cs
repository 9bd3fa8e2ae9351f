/*
 * Tells kinds of statement apart; BatchOperation.ToMap checks Execute for transaction changes.
 */
namespace OrvoSqlite;

public enum SqlCommandType
{
    Execute = 0,
    Insert = 1,
    Update = 2,
    Delete = 3,
    Query = 4,
}
