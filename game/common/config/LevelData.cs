/*
 * Holds one read-only level row, filled from JSON by the reader constructor, through which
 * TbLevelData builds its rows before keying them by the text Id.
 */
using System.Text.Json;
using Config.Level;
using Engine.Config;

namespace Config;

/// <summary>One level: its object's name under "Level/", its text terms, its kind and how it unlocks.</summary>
public sealed class LevelData : ConfigRecord
{
    public const int TypeId = 347258158;

    public readonly string Id;
    public readonly string Path;
    public readonly string CongraktTips;
    public readonly string AnswerTips;
    public readonly GameType LevelType;
    public readonly LevelLockType LockType;

    public LevelData(JsonElement json) : this(ConfigRows.Reader(json, TbLevelData.FileName)) { }

    public LevelData(ConfigRowReader row)
    {
        Id = row.String("id");
        Path = row.String("path");
        CongraktTips = row.String("congraktTips");
        AnswerTips = row.String("answerTips");
        // A ConfigException thrown while a row is read reaches Tables.Build, which then replaces
        // the whole table with an empty one, so one bad value costs all levels.
        LevelType = row.Enum<GameType>("levelType");
        LockType = row.Enum<LevelLockType>("lockType");
    }

    public static LevelData DeserializeLevelData(JsonElement json) => new(json);

    public override int GetTypeId() => TypeId;

    /// <summary>
    /// Enums are added as text: a defined value prints its member name, an undefined one its
    /// number.
    /// </summary>
    public override string ToString() => new ConfigRows.Text()
        .Add("id", Id).Add("path", Path).Add("congraktTips", CongraktTips).Add("answerTips", AnswerTips)
        .Add("levelType", LevelType.ToString()).Add("lockType", LockType.ToString()).ToString();
}
