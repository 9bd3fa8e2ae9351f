using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>The rows of "tbshop": <see cref="ConfigTable{TKey,TRow}.DataList"/> in file order, <see cref="ConfigTable{TKey,TRow}.DataMap"/> by Id.</summary>
public sealed class TbShop : ConfigTable<string, Shop>
{
    public const string FileName = "tbshop";

    public TbShop(JsonElement json) : base(FileName, json, static r => new Shop(r), static r => r.Id) { }
}
