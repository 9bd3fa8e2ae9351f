namespace Velk.SaveModule;

/// <summary>A copy of stored texts on a server, keyed like the local stores. No operation throws.</summary>
public interface IServerSyncProvider
{
    Task<bool> UploadAsync(string key, string data);

    Task<string?> DownloadAsync(string key);

    Task<bool> ExistsAsync(string key);

    Task<bool> DeleteAsync(string key);
}
