namespace Velk.SaveModule;

/// <summary>A store of texts by key. Every operation but <see cref="HasKey"/> reports failures by its result, never by throwing.</summary>
public interface ISaveProvider
{
    StorageType StorageType { get; }

    bool Save(string key, string data);

    Task<bool> SaveAsync(string key, string data);

    string? Load(string key);

    Task<string?> LoadAsync(string key);

    bool HasKey(string key);

    bool Delete(string key);

    bool DeleteAll();
}
