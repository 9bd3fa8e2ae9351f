using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>The rows of "tblevelsort": <see cref="ConfigTable{TKey,TRow}.DataList"/> in file order, <see cref="ConfigTable{TKey,TRow}.DataMap"/> by Id.</summary>
public sealed class TbLevelSort : ConfigTable<int, LevelSort>
{
    public const string FileName = "tblevelsort";

    public TbLevelSort(JsonElement json) : base(FileName, json, static r => new LevelSort(r), static r => r.Id) { }
}
