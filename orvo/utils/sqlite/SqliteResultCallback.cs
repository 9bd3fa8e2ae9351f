using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>
/// Completes one call's task from the plugin's answer, expecting a result of type <typeparamref name="T"/>: a null
/// result gives the default of T, a result of another type fails with "Format error". The first completion wins
/// (an answer, an error, the time limit or a refused dispatch); later ones are ignored. Continuations run
/// asynchronously, never inside the plugin's callback.
/// </summary>
public sealed class SqliteResultCallback<T> : IResultCallback
{
    private const string Tag = "OrvoSqlite";

    private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _method;
    private ITimer? _timer;
    private int _timeoutMs;

    public SqliteResultCallback(string method)
    {
        _method = method;
    }

    public Task<T> Task => _tcs.Task;

    public bool IsCompleted => _tcs.Task.IsCompleted;

    /// <summary>Fails the task with a time-out naming the method when no answer came within <paramref name="timeoutMs"/>.</summary>
    public void StartTimeLimit(TimeProvider clock, int timeoutMs)
    {
        if (timeoutMs <= 0) return;
        var timer = clock.CreateTimer(static s =>
        {
            var self = (SqliteResultCallback<T>)s!;
            self.Fail(new TimeoutException($"[OrvoSqlite] \"{self._method}\" got no answer within {self.TimeoutText} ms"));
        }, this, TimeSpan.FromMilliseconds(timeoutMs), Timeout.InfiniteTimeSpan);
        _timeoutMs = timeoutMs;
        _timer = timer;
        if (IsCompleted) timer.Dispose();
    }

    private string TimeoutText => _timeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void OnResult(object? result)
    {
        if (Ignored()) return;
        SdkLog.I(string.Format("OnResult: ExpectType: {0} ResultType:{1} Result:{2}", typeof(T).Name, result?.GetType().Name ?? "null", WireValues.DescribeResult(result)), Tag);
        if (result == null)
        {
            Done(_tcs.TrySetResult(default!));
            return;
        }
        if (result is T value)
        {
            Done(_tcs.TrySetResult(value));
            return;
        }
        SdkLog.W(string.Format("SqliteResultCallback OnResult: Type mismatch. ResultType:{0} ExpectType: {1}", result.GetType().Name, typeof(T).Name), Tag);
        Done(_tcs.TrySetException(new FormatException(string.Format("Format error: {0} ExpectType: {1}", result.GetType().Name, typeof(T).Name))));
    }

    public void OnError(string code, string? message, object? details)
    {
        if (Ignored()) return;
        SdkLog.W(string.Format("OnError: {0} {1} {2}", code, message, WireValues.DescribeResult(details)), Tag);
        Done(_tcs.TrySetException(new SqliteDatabaseException(code + ": " + message, details)));
    }

    public void OnNotImplemented()
    {
        if (Ignored()) return;
        SdkLog.W("OnNotImplemented", Tag);
        Done(_tcs.TrySetException(new NotImplementedException($"[OrvoSqlite] the plugin does not implement \"{_method}\"")));
    }

    /// <summary>Fails the call from this side (refused dispatch, a throwing plugin, the time limit).</summary>
    public void Fail(Exception error)
    {
        if (Ignored()) return;
        Done(_tcs.TrySetException(error));
    }

    private bool Ignored()
    {
        if (!IsCompleted) return false;
        SdkLog.D($"[{_method}] an answer after the call had ended is ignored", Tag);
        return true;
    }

    private void Done(bool completed)
    {
        if (completed) _timer?.Dispose();
    }
}
