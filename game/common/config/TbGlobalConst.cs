using System.Text.Json;
using Engine.Config;

namespace Config.Global;

/// <summary>The rows of "lubanconfig_tbglobalconst": <see cref="ConfigTable{TKey,TRow}.DataList"/> in file order, <see cref="ConfigTable{TKey,TRow}.DataMap"/> by Test.</summary>
public sealed class TbGlobalConst : ConfigTable<string, GlobalConst>
{
    public const string FileName = "lubanconfig_tbglobalconst";

    public TbGlobalConst(JsonElement json) : base(FileName, json, static r => new GlobalConst(r), static r => r.Test) { }
}
