namespace Orvo.SDK.Framework.Utils.Extensions;

/// <summary>Failure handlers attached to tasks.</summary>
public static class AsyncTaskExtensions
{
    /// <summary>Awaits <paramref name="task"/>; on failure calls <paramref name="onError"/> and fails with the same failure.</summary>
    public static async Task CatchError(this Task task, Action<Exception>? onError)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task;
        }
        catch (Exception e)
        {
            onError?.Invoke(e);
            throw;
        }
    }

    /// <summary>Awaits <paramref name="task"/>; on failure its result is what <paramref name="onError"/> makes of the failure.</summary>
    public static async Task<T> CatchError<T>(this Task<T> task, Func<Exception, T> onError)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(onError);
        try
        {
            return await task;
        }
        catch (Exception e)
        {
            return onError(e);
        }
    }
}
