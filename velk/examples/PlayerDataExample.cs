using Engine;

namespace Velk.SaveModule;

/// <summary>Example record declared <see cref="StorageType.Auto"/>, so kept as "SaveData/PlayerDataExample.json".</summary>
public class PlayerDataExample : BaseSaveDataSO
{
    public static StorageType StorageType = StorageType.Auto;

    private int level;
    private string? playerName;
    private float experience;
    private int gold;
    private bool isVip;

    /// <summary>The resource "PlayerDataExample", read on every access; not the record the database holds.</summary>
    public static PlayerDataExample? Instance
        => Resources.Exists<PlayerDataExample>("PlayerDataExample") ? Resources.Load<PlayerDataExample>("PlayerDataExample") : null;

    public int Level
    {
        get => level;
        set => level = value;
    }

    public string? PlayerName
    {
        get => playerName;
        set => playerName = value;
    }

    public float Experience
    {
        get => experience;
        set => experience = value;
    }

    public int Gold
    {
        get => gold;
        set => gold = value;
    }

    public bool IsVip
    {
        get => isVip;
        set => isVip = value;
    }
}
