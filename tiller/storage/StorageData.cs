namespace Tiller;

/// <summary>Everything the local-storage kit stores, by type, as one record of the cloud copy.</summary>
[Serializable]
public class StorageData
{
    public Dictionary<string, string> stringData = new();
    public Dictionary<string, int> intData = new();
    public Dictionary<string, float> floatData = new();
    public Dictionary<string, bool> boolData = new();
}
