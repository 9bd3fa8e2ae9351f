using Velk.SaveModule;

namespace Game;

/// <summary>
/// The game's one way to its saved records. The records are loaded by the record database at boot; before that,
/// or when a record could not be created, the getters answer null (logged by the database).
/// </summary>
public static class DB
{
    public static GameData? GameData => DBManager.Instance.Get<GameData>();

    public static GameSetting? GameSetting => DBManager.Instance.Get<GameSetting>();

    /// <summary>Saves <see cref="GameData"/>; false when it is missing or could not be stored.</summary>
    public static bool SaveGameData() => DBManager.Instance.Save<GameData>();

    /// <summary>Saves <see cref="GameSetting"/>; false when it is missing or could not be stored.</summary>
    public static bool SaveGameSetting() => DBManager.Instance.Save<GameSetting>();
}
