using System.Globalization;
using Engine;
using Game.ConfigModule;

namespace SDK.Remote;

/// <summary>
/// Fetches the remote configuration once at boot, with a limit of 5 seconds (less when the boot has less left to
/// wait), and stores the raw JSON of each key in <see cref="ConfigManager.RemoteConfig"/>. Whether the fetch succeeds, fails or runs out of time, the values
/// the SDK holds afterwards (fetched, cached or default) are stored. Main thread only.
/// </summary>
public static class RemoteConfigService
{
    public const string LevelConfigKey = "level_config";
    public const float FetchTimeoutSeconds = 5f;

    public static readonly List<string> RemoteConfigKeys = new() { LevelConfigKey };

    /// <summary>Where the values come from: the SDK's remote configuration; with none, nothing is fetched.</summary>
    public static IRemoteConfigSource? Source { get; set; } = new OrvoRemoteConfigSource();

    private static int _pendingFetches;

    static RemoteConfigService()
    {
        EngineLoop.AfterReset += () =>
        {
            Source = new OrvoRemoteConfigSource();
            _pendingFetches = 0;
        };
    }

    /// <summary>Whether a refresh is waiting for its fetch (answered on other threads, within the time limit).</summary>
    public static bool IsFetching => _pendingFetches > 0;

    public static Task UpdateRemoteConfigsAsync() => UpdateRemoteConfigsAsync(RemoteConfigKeys);

    public static Task UpdateCustomConfigAsync() => UpdateRemoteConfigsAsync(new List<string> { LevelConfigKey });

    public static Task UpdateRemoteConfigsAsync(IReadOnlyList<string>? keys) => UpdateRemoteConfigsAsync(keys, FetchTimeoutSeconds);

    /// <summary>Refreshes <paramref name="keys"/>, waiting at most <paramref name="limitSeconds"/> for the fetch.</summary>
    public static async Task UpdateRemoteConfigsAsync(IReadOnlyList<string>? keys, float limitSeconds)
    {
        if (keys == null || keys.Count == 0)
        {
            LogConsole.Warning("[RemoteConfigService] No remote config keys specified to update.");
            return;
        }
        var source = Source;
        if (source == null)
        {
            LogConsole.Warning("[RemoteConfigService] No remote configuration available. Cached or default values will be used.");
            return;
        }

        Task fetch;
        _pendingFetches++;
        try
        {
            fetch = source.ForceFetch() ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        WatchFetch(fetch, gate).Forget();
        WatchDelay(gate, limitSeconds).Forget();

        try
        {
            if (!await gate.Task)
            {
                var message = string.Format(CultureInfo.InvariantCulture, "[RemoteConfigService] ForceFetch timed out after {0} seconds. Cached or default values will be used.", limitSeconds);
                // With no time left of the boot's budget (a slow SDK start-up took it) there was no wait to time out.
                if (limitSeconds > 0) LogConsole.Warning(message);
                else LogConsole.Info(message);
            }
        }
        catch (Exception e)
        {
            // A fetch that fails early leaves the SDK's cached or default values, as a time-out does.
            LogConsole.Warning("[RemoteConfigService] ForceFetch failed: " + e.Message + ". Cached or default values will be used.");
        }
        finally
        {
            _pendingFetches--;
        }

        foreach (var key in keys)
        {
            if (string.IsNullOrWhiteSpace(key)) continue;
            string value;
            try
            {
                value = source.GetString(key, "") ?? "";
            }
            catch (Exception e)
            {
                LogConsole.Warning("[RemoteConfigService] RemoteConfig key '" + key + "' could not be read: " + e.Message);
                continue;
            }
            if (string.IsNullOrEmpty(value))
            {
                LogConsole.Warning("[RemoteConfigService] RemoteConfig key '" + key + "' is null or empty.");
                continue;
            }
            LogConsole.Info("[RemoteConfigService] RemoteConfig '" + key + "' raw json: " + value);
            ConfigManager.RemoteConfig.SetRaw(key, value);
        }
    }

    /// <summary>A boot step: starts the refresh, reports 0 each frame while it runs and 1 once it has ended.</summary>
    public static IEnumerable<float> UpdateRemoteConfigsForLoadManager() => UpdateRemoteConfigsForLoadManager(FetchTimeoutSeconds);

    /// <summary>The boot step with a fetch limit of <paramref name="limitSeconds"/> (the boot's budget left, at most 5 s).</summary>
    public static IEnumerable<float> UpdateRemoteConfigsForLoadManager(float limitSeconds)
    {
        var task = UpdateRemoteConfigsAsync(RemoteConfigKeys, limitSeconds);
        while (!task.IsCompleted) yield return 0f;
        yield return 1f;
    }

    private static async Task WatchFetch(Task fetch, TaskCompletionSource<bool> gate)
    {
        try
        {
            await fetch;
            gate.TrySetResult(true);
        }
        catch (Exception e)
        {
            if (!gate.TrySetException(e))
                LogConsole.Warning("[RemoteConfigService] ForceFetch failed after timeout: " + e.Message);
        }
    }

    private static async Task WatchDelay(TaskCompletionSource<bool> gate, float limitSeconds)
    {
        await FrameTask.Delay(limitSeconds);
        gate.TrySetResult(false);
    }
}
