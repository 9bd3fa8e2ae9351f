using Config;
using Game.ConfigModule;

namespace Game.Services;

/// <summary>
/// The game's purchase facade. Holds the product and shop rows for lookups; the store's purchase streams join
/// with the SDK's purchases. Called from below by design: the boot and the game manager (game/play) use it.
/// </summary>
public sealed class PurchaseManager
{
    private List<Products> _products = new();
    private List<Shop> _shops = new();

    public IReadOnlyList<Products> ProductRows => _products;

    public IReadOnlyList<Shop> ShopRows => _shops;

    public void InitConfig()
    {
        var tables = ConfigManager.Instance?.Tables;
        _products = tables == null ? new List<Products>() : new List<Products>(tables.TbProducts.DataList);
        _shops = tables == null ? new List<Shop>() : new List<Shop>(tables.TbShop.DataList);
    }
}
