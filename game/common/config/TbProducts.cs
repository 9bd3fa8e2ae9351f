using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>The rows of "tbproducts": <see cref="ConfigTable{TKey,TRow}.DataList"/> in file order, <see cref="ConfigTable{TKey,TRow}.DataMap"/> by Id.</summary>
public sealed class TbProducts : ConfigTable<string, Products>
{
    public const string FileName = "tbproducts";

    public TbProducts(JsonElement json) : base(FileName, json, static r => new Products(r), static r => r.Id) { }
}
