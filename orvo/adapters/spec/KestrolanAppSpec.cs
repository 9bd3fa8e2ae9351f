/*
 * Builds the one app specification the SDK runs the game with, and names the game's products.
 * OrvoSpecFactory.Create checks the flavour and returns KestrolanAppSpec.Instance, whose private
 * constructor collects the result of each Make method and passes it to the base class.
 * MakeProducts takes its sets and manifest builders from KestrolanProducts, which holds the
 * ProductId objects. Products maps game names to those same objects and back. Builders and the
 * name lookup compare products by reference, so code has to pass these shared instances around and
 * not build equal ones.
 */
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Product;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

// The generated module keeps a namespace of its own: a global "Products" would shadow the game's config rows of
// the same name. Its factory is still found by the type name "OrvoSpecFactory".
namespace Kestrolan.Generated;

/// <summary>The game's flavours.</summary>
public static class Flavors
{
    public const string main = "main";
}

/// <summary>Makes the app specification of a flavour; found by its type name.</summary>
public static class OrvoSpecFactory
{
    /// <summary>
    /// The comparison is exact and case-sensitive: "main" gives the shared instance, while "Main",
    /// an empty text or null logs an error and returns null, so callers must handle null.
    /// </summary>
    public static AppSpec? Create(string flavor)
    {
        if (flavor == Flavors.main) return KestrolanAppSpec.Instance;
        LogConsole.Error("Try to create AppSpec but flavor \"" + flavor + "\" is invalid");
        return null;
    }
}

/// <summary>Kestrolan's app specification: its details, deployment, ads and product profiles and remote-config defaults.</summary>
public sealed class KestrolanAppSpec : AppSpec
{
    public const string WebHost = "https://www.kestrolan.example";
    public const string SupportEmail = "support@kestrolan.example";
    public const string PackageName = "com.kestrolan.game";
    public const string AppStoreId = "6471205839";
    public const string FacebookAppId = "73015926481730592";

    /// <summary>The mediation SDK's key: the setting KESTROLAN_ADS_SDK_KEY, else this build's own.</summary>
    public const string SdkKeyVariable = "KESTROLAN_ADS_SDK_KEY";
    private const string DefaultSdkKey = "Qa7Rb2-Tc9Ud_Ve4Wf1Xg8Yh_Zi3Aj6Bk0Cl5Dm7En2Fo9Gp4Hq1Ir8Js3Kt_Lu6Mv0Nw5Ox2Py7Qz4Ra9Sb1T";

    public const string StoragePrefixVariable = "KESTROLAN_ORVO_STORAGE_PREFIX";
    public const string CdnPrefixVariable = "KESTROLAN_ORVO_CDN_PREFIX";

    /// <summary>
    /// Stays null until Instance is first read. If a Make method throws, the assignment does not
    /// happen and the next read tries again.
    /// </summary>
    private static KestrolanAppSpec? _instance;

    /// <summary>
    /// Arguments are evaluated from left to right before the base constructor runs, so the Make
    /// methods have to be static and cannot rely on any state of the instance.
    /// </summary>
    private KestrolanAppSpec() : base("Kestrolan", Flavors.main, MakeDetails(), MakeDeployment(), MakeAdsProfile(), MakeProducts(), MakeRemoteConfig())
    {
    }

    /// <summary>
    /// The environment settings used by the details and the ads profile are read on first access;
    /// changing a variable afterwards does not alter the instance already built.
    /// </summary>
    public static KestrolanAppSpec Instance => _instance ??= new KestrolanAppSpec();

    /// <summary>
    /// An unset or empty variable gives the fallback as written. Any other value wins and loses its
    /// surrounding white space, so " abc " becomes "abc".
    /// </summary>
    private static string Setting(string name, string fallback)
        => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v.Trim() : fallback;

    /// <summary>
    /// Reads the setting again on each call and registers the key with the log before returning it,
    /// so no caller holds a key the log has not been told about.
    /// </summary>
    internal static string SdkKey()
    {
        var key = Setting(SdkKeyVariable, DefaultSdkKey);
        SdkLog.RegisterSecret(key);
        return key;
    }

    /// <summary>
    /// Arguments are positional and nearly all are strings, so two swapped lines would still
    /// compile. Only the storage and CDN prefixes can be overridden. Their fallbacks end in a
    /// slash, and an override gets none added.
    /// </summary>
    private static AppDetails MakeDetails() => new(
        "kestrolan",
        "www.kestrolan.example",
        Setting(StoragePrefixVariable, "https://storage.kestrolan.example/kestrolan-objects/"),
        Setting(CdnPrefixVariable, "https://cdn.kestrolan.example/"),
        "https://play.google.com/store/apps/details?id=" + PackageName,
        "https://apps.apple.com/us/app/id" + AppStoreId,
        WebHost + "/policy.html",
        WebHost + "/termsofservice.html",
        SupportEmail,
        PackageName,
        PackageName,
        FacebookAppId,
        "");

    /// <summary>
    /// These values are matched by position alone. Neighbours of the same type, such as the run of
    /// numbers or of booleans, can be swapped without a compile error, so check the Deployment
    /// constructor before editing.
    /// </summary>
    private static Deployment MakeDeployment() => new(
        256, 10485760, 7, 1,
        new HashSet<string> { "level_up", "level_up_1", "tch_ad_rev_roas_001" },
        15000, 15000, 0, 60, 1,
        0, true, true, false, false, 7200000, true, 0, false, null, false, true, 5);

    private static AdsProfile MakeAdsProfile()
    {
        // Fetched once, so both halves of MaxSdkKey get the same text.
        var key = SdkKey();
        // Makes a new object at each call, so the empty slots in the profile do not share one
        // instance.
        AdSlotId EmptySlot() => new("", "");
        return new AdsProfile(
            new MaxSdkKey(key, key),
            new AdUnitId("9c41e7a2b05d38f6", "2f39a14e8a32e399"),
            new AdUnitId("e3b7094c2a6f1d58", "7ac3f0afe7cb155f"),
            new AdUnitId("5d2a8f60c9b3e147", "b6c315a101cd7c14"),
            new AdUnitId("", ""),
            new AdAppId("", ""),
            EmptySlot(),
            null,
            EmptySlot(),
            EmptySlot(),
            new AdAppId("", ""),
            null, null, null, null,
            new AdAppId("", ""));
    }

    private static ProductProfile MakeProducts() => new(
        KestrolanProducts.oneOffChargeIapIds, KestrolanProducts.subscriptionsIapIds, KestrolanProducts.igcIds, KestrolanProducts.rewardIds,
        KestrolanProducts.groupMap, KestrolanProducts.manifestBuilders, KestrolanProducts.noAdsCapIds);

    /// <summary>
    /// Each value is JSON held in a string, not an object, so the compiler does not notice a broken
    /// quote or bracket. The order inside "levelsort" is deliberate data and not ascending: 10013
    /// is followed by 10019 and then 10011.
    /// </summary>
    private static RemoteConfigSpec MakeRemoteConfig() => new(new Dictionary<string, object?>
    {
        ["analytics_config"] = "{\"cap\":[\"firebase\",\"facebook\",\"orvo\"], \"init_delay_s\": 10}",
        ["app_rater"] = "{\"entry_enable\": false,\"gap_days\":0,\"last_pop_gap_days\":7,\"validation\":\"2\"}",
        ["bads_config"] = "{\"free_s\":0,\"win_count\":1,\"amazon_enable\":false}",
        ["iads_config"] = "{\"free_s\":0,\"validation\":\"3\",\"scene\":\"game_start|game_continue|p_continue|p_main|game_win|star_complete\",\"retry_min_s\":10,\"retry_max_s\":600,\"amazon_enable\":false,\"imp_gap_s\":10,\"sp_scene\":\"game_start:60\",\"ignore_scene_check\":true}",
        ["rads_config"] = "{\"free_s\":0,\"validation\":\"1\",\"amazon_enable\":false}",
        ["level_config"] = "{\"enabled\":false,\"ad_interstitialCD\":30,\"ad_rewardResetInterstitialCD\":60,\"ad_interstitialShowMinLevel\":3,\"ad_interstitialShowIntervalCount\":2,\"ad_interstitialShowFailedCount\":8,\"levelsort\":[10001,10002,10003,10004,10006,10007,10008,10010,10013,10019,10011,10012,10042,10014,10009,10036,10017,10021,10015,10018,10020,10016,10027,10022,10024,10023,10029,10026,10028,10025,10030,10031,10032,10033,10034,10035]}",
    }, new Dictionary<string, string>());
}

/// <summary>Kestrolan's products and what each purchase delivers.</summary>
public static class KestrolanProducts
{
    /// <summary>
    /// The four products must stay above the sets and builders below. Static fields are initialised
    /// in textual order, so a set placed earlier would pick up null.
    /// </summary>
    public static readonly ProductId NoAds = new("kstl.a.iap.noads1", "kstl.i.iap.noads1", TransactionAttribute.Asset, extras: new Dictionary<string, string> { ["ignore_sales"] = "true" });
    public static readonly ProductId Hint1 = new("kstl.a.iap.hint1", "kstl.i.iap.hint1", TransactionAttribute.Consumable);
    public static readonly ProductId Hint2 = new("kstl.a.iap.hint2", "kstl.i.iap.hint2", TransactionAttribute.Consumable);
    public static readonly ProductId Hint99 = new("kstl.a.iap.hint99", "kstl.i.iap.hint99", TransactionAttribute.Asset);

    public static readonly HashSet<ProductId> oneOffChargeIapIds = new() { NoAds, Hint1, Hint2, Hint99 };
    public static readonly HashSet<ProductId> subscriptionsIapIds = new();
    public static readonly HashSet<ProductId> igcIds = new();
    public static readonly HashSet<ProductId> rewardIds = new();
    public static readonly HashSet<ProductId> pointsIds = new();
    public static readonly HashSet<ProductId> noAdsCapIds = new() { NoAds };
    public static readonly Dictionary<string, string> groupMap = new();

    /// <summary>
    /// One builder per product; each answers only for its own and gives Manifest.Empty for the
    /// rest. A new product needs an entry here as well as in oneOffChargeIapIds, or its purchase
    /// has no manifest content.
    /// </summary>
    public static readonly List<ManifestBuilder> manifestBuilders = new()
    {
        Builder(NoAds, "no_ads", true),
        Builder(Hint1, "hint", false),
        Builder(Hint2, "hint", false),
        Builder(Hint99, "hint", false),
    };

    /// <summary>
    /// Returns a function that remembers the product, category and flag given here and runs later,
    /// once for each intent.
    /// </summary>
    private static ManifestBuilder Builder(ProductId product, string category, bool ignoreSales) => intent =>
    {
        // Matching is by reference: a null intent, or one whose ProductId is a separate object
        // with the same ids, yields Manifest.Empty.
        if (!ReferenceEquals(intent?.ProductId, product)) return Manifest.Empty;
        // The content id is the iOS id on iOS and the Android id on every other platform.
        var extras = new Dictionary<string, object?>
        {
            ["__contentId"] = Application.platform == PlatformKind.IOS ? product.Ios : product.Android,
            ["__scene"] = intent.Scene,
            ["__rate"] = intent.Rate,
            ["__sales"] = intent.Sales,
        };
        // Other products lack the key altogether; it is not set to "false".
        if (ignoreSales) extras["ignore_sales"] = "true";
        return new Manifest(category, extras, null);
    };
}

/// <summary>The game's names of its products.</summary>
public static class Products
{
    public static class ProductName
    {
        public const string NoAds = "no_ads";
        public const string Hint1 = "hint1";
        public const string Hint2 = "hint2";
        public const string Hint99 = "hint99";
    }

    /// <summary>
    /// Searched in both directions by the two lookups below. A new product needs its name constant,
    /// a pair here and an entry in _allProductNameList, because nothing derives one from another.
    /// </summary>
    private static readonly List<KeyValuePair<string, ProductId>> _productMap = new()
    {
        new(ProductName.NoAds, KestrolanProducts.NoAds),
        new(ProductName.Hint1, KestrolanProducts.Hint1),
        new(ProductName.Hint2, KestrolanProducts.Hint2),
        new(ProductName.Hint99, KestrolanProducts.Hint99),
    };

    private static readonly List<string> _allProductNameList = new() { ProductName.NoAds, ProductName.Hint1, ProductName.Hint2, ProductName.Hint99 };

    /// <summary>
    /// These properties forward to KestrolanProducts and make no copies, which keeps the reference
    /// comparisons in GetProductName and the manifest builders working.
    /// </summary>
    public static ProductId NoAds => KestrolanProducts.NoAds;
    public static ProductId Hint1 => KestrolanProducts.Hint1;
    public static ProductId Hint2 => KestrolanProducts.Hint2;
    public static ProductId Hint99 => KestrolanProducts.Hint99;

    public static IReadOnlyList<string> AllProductNameList => _allProductNameList;

    /// <summary>
    /// An unknown name gives null: FirstOrDefault then returns the default pair, whose Value is
    /// null. "hint1" gives Hint1, but "Hint1" gives null because case counts.
    /// </summary>
    public static ProductId? GetProductId(string productName) => _productMap.FirstOrDefault(kv => kv.Key == productName).Value;

    /// <summary>
    /// Looks for the same object, not equal ids, and returns null when the product is not in the
    /// map.
    /// </summary>
    public static string? GetProductName(ProductId product) => _productMap.FirstOrDefault(kv => ReferenceEquals(kv.Value, product)).Key;
}
