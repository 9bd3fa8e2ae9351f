using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>The rows of "tblanguage": <see cref="ConfigTable{TKey,TRow}.DataList"/> in file order, <see cref="ConfigTable{TKey,TRow}.DataMap"/> by Id.</summary>
public sealed class TbLanguage : ConfigTable<int, Language>
{
    public const string FileName = "tblanguage";

    public TbLanguage(JsonElement json) : base(FileName, json, static r => new Language(r), static r => r.Id) { }
}
