using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>The rows of "tbleveldata": <see cref="ConfigTable{TKey,TRow}.DataList"/> in file order, <see cref="ConfigTable{TKey,TRow}.DataMap"/> by Id.</summary>
public sealed class TbLevelData : ConfigTable<string, LevelData>
{
    public const string FileName = "tbleveldata";

    public TbLevelData(JsonElement json) : base(FileName, json, static r => new LevelData(r), static r => r.Id) { }
}
