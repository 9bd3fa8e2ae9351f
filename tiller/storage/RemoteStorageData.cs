namespace Tiller;

/// <summary>The cloud copy of local storage: its storage version and its data.</summary>
[Serializable]
public class RemoteStorageData
{
    public int storage_version;
    public StorageData data = new();
}
