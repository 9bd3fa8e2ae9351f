namespace Tiller;

/// <summary>What the application root and the kits use of the local-storage kit (typed, player-prefixed values).</summary>
public interface ILocalStorageKit
{
    void SetData(string key, int value);
    void SetData(string key, float value);
    void SetData(string key, string value);
    void SetData(string key, bool value);
    int GetData(string key, int defaultVal);
    float GetData(string key, float defaultVal);
    string GetData(string key, string defaultVal);
    bool GetData(string key, bool defaultVal);
    void OnApplicationPause(bool pause);
    void Destroy();
}
