using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>One place in the level order: the level number and the level-data row played there.</summary>
public sealed class LevelSort : ConfigRecord
{
    public const int TypeId = 347718434;

    public readonly int Id;
    public readonly string Path;

    public LevelSort(JsonElement json) : this(ConfigRows.Reader(json, TbLevelSort.FileName)) { }

    public LevelSort(ConfigRowReader row)
    {
        Id = row.Int("id");
        Path = row.String("path");
    }

    public static LevelSort DeserializeLevelSort(JsonElement json) => new(json);

    public override int GetTypeId() => TypeId;

    public override string ToString() => new ConfigRows.Text().Add("id", Id).Add("path", Path).ToString();
}
