/*
 * Holds one read-only product row, filled from JSON by the reader constructor, through which
 * TbProducts builds its rows before keying them by Id.
 */
using System.Text.Json;
using Config.IAP;
using Engine.Config;

namespace Config;

/// <summary>A store product: its store ids per platform, its kind and the shop goods it grants.</summary>
public sealed class Products : ConfigRecord
{
    public const int TypeId = -939117180;

    public readonly string Id;
    public readonly string AndroidProductId;
    public readonly string IosProductId;
    public readonly ProductType Type;
    /// <summary>
    /// Stored as plain text: building the row does not look the goods up in the shop table, so code
    /// that follows this id must be ready for one without a match.
    /// </summary>
    public readonly string RewardId;

    public Products(JsonElement json) : this(ConfigRows.Reader(json, TbProducts.FileName)) { }

    public Products(ConfigRowReader row)
    {
        Id = row.String("id");
        AndroidProductId = row.String("androidProductId");
        IosProductId = row.String("iosProductId");
        Type = row.Enum<ProductType>("type");
        RewardId = row.String("rewardId");
    }

    public static Products DeserializeProducts(JsonElement json) => new(json);

    public override int GetTypeId() => TypeId;

    public override string ToString() => new ConfigRows.Text()
        .Add("id", Id).Add("androidProductId", AndroidProductId).Add("iosProductId", IosProductId)
        .Add("type", Type.ToString()).Add("rewardId", RewardId).ToString();
}
