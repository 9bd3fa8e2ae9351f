namespace Velk.SaveModule;

/// <summary>A key, its text and when it was made (Unix seconds, UTC). Stored documents are never wrapped in it.</summary>
public class SaveData
{
    public SaveData()
    {
        Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    public SaveData(string key, string data) : this()
    {
        Key = key;
        Data = data;
    }

    public string Key { get; set; } = "";

    public string Data { get; set; } = "";

    public long Timestamp { get; set; }
}
