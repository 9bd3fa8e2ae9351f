namespace SDK.Remote;

/// <summary>
/// What the game's remote refresh needs of the SDK's remote configuration: a forced fetch that ends or fails,
/// and the current text value of a key (fetched, cached or the app's default).
/// </summary>
public interface IRemoteConfigSource
{
    Task ForceFetch();

    /// <summary>The key's current value as text, or <paramref name="defaultValue"/> when it has none.</summary>
    string GetString(string key, string defaultValue = "");
}
