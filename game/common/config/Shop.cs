using System.Text.Json;
using Config.Game;
using Engine.Config;

namespace Config;

/// <summary>Shop goods: name and description terms, how often they can be bought, and the props they grant.</summary>
public sealed class Shop : ConfigRecord
{
    public const int TypeId = 2576150;

    public readonly string Id;
    public readonly string GoodsName;
    public readonly string GoodsDes;

    /// <summary>How often the goods can be bought; below 0 without limit.</summary>
    public readonly int BuyTimes;

    /// <summary>Prop -> count, in file order.</summary>
    public readonly Dictionary<GameProps, int> Rewards;

    public Shop(JsonElement json) : this(ConfigRows.Reader(json, TbShop.FileName)) { }

    public Shop(ConfigRowReader row)
    {
        Id = row.String("id");
        GoodsName = row.String("goodsName");
        GoodsDes = row.String("goodsDes");
        BuyTimes = row.Int("buyTimes");
        Rewards = row.PairMap("rewards", ConfigValues.Enum<GameProps>, ConfigValues.Int);
    }

    public static Shop DeserializeShop(JsonElement json) => new(json);

    public override int GetTypeId() => TypeId;

    public override string ToString() => new ConfigRows.Text()
        .Add("id", Id).Add("goodsName", GoodsName).Add("goodsDes", GoodsDes).Add("buyTimes", BuyTimes)
        .Add("rewards", ConfigText.Collection(Rewards)).ToString();
}
