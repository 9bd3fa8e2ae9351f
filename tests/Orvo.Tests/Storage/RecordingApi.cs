/*
 * Wraps another API so that a test can see which calls were made and in what order, noting each
 * under a lock before it is forwarded, so calls that later fail are recorded too.
 */
using System.Collections;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

/// <summary>Passes calls to the real API and records each method with its SQL and transaction id.</summary>
public sealed class RecordingApi(IOrvoSqliteApi inner) : IOrvoSqliteApi
{
    private readonly List<(string Method, string? Sql, object? TransactionId)> _calls = new();

    public IReadOnlyList<(string Method, string? Sql, object? TransactionId)> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>
    /// Runs index for index with _calls and holds the argument objects themselves, not copies.
    /// </summary>
    public readonly List<(string Method, object? Arguments)> Raw = new();

    public IEnumerable<string> Sqls => Calls.Where(c => c.Sql != null).Select(c => c.Sql!);

    public Task<T> InvokeMethod<T>(string method, object? arguments)
    {
        // Arguments that are no dictionary, or lack an entry, leave the SQL or transaction id
        // null.
        var map = arguments as IDictionary;
        lock (_calls)
        {
            _calls.Add((method, map?["sql"] as string, map?["transactionId"]));
            Raw.Add((method, arguments));
        }
        return inner.InvokeMethod<T>(method, arguments);
    }
}
