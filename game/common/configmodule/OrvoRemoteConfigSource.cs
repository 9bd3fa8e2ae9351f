using Orvo.SDK.Framework.Core;

namespace SDK.Remote;

/// <summary>
/// The SDK's remote configuration as the game's remote refresh reads it: the forced fetch of its manager and the
/// value it holds for a key (fetched, cached or the app specification's default). Main thread.
/// </summary>
public sealed class OrvoRemoteConfigSource : IRemoteConfigSource
{
    public Task ForceFetch() => RemoteConfigManager.Instance.ForceFetch();

    public string GetString(string key, string defaultValue = "")
        => RemoteConfigManager.Instance.GetString(key, defaultValue) ?? defaultValue;
}
