/*
 * Holds one read-only language row, filled from JSON by the reader constructor, through which
 * TbLanguage builds its rows before keying them by Id.
 */
using System.Text.Json;
using Engine.Config;

namespace Config;

/// <summary>A language the game can show, as the language list offers it.</summary>
public sealed class Language : ConfigRecord
{
    public const int TypeId = -1548945544;

    public readonly int Id;
    public readonly string ContyrName;
    public readonly string CorrespondingKey;
    public readonly bool IsOpen;

    public Language(JsonElement json) : this(ConfigRows.Reader(json, TbLanguage.FileName)) { }

    public Language(ConfigRowReader row)
    {
        Id = row.Int("id");
        // The string has to match the member name in the table data; changing the spelling here
        // alone would break the lookup.
        ContyrName = row.String("contyrName");
        CorrespondingKey = row.String("correspondingKey");
        IsOpen = row.Bool("isOpen");
    }

    public static Language DeserializeLanguage(JsonElement json) => new(json);

    public override int GetTypeId() => TypeId;

    public override string ToString() => new ConfigRows.Text()
        .Add("id", Id).Add("contyrName", ContyrName).Add("correspondingKey", CorrespondingKey).Add("isOpen", IsOpen).ToString();
}
