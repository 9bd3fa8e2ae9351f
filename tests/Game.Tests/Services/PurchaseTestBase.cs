using Config.Game;
using Engine;
using Game.Events;
using Game.Play;
using Game.Services;
using Game.Tests.Play;
using Kestrolan.Fixtures;
using Kestrolan.Generated;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Reactive;
using OrvoSqlite;
using Platform.Sqlite;
using Platform.Store;
using Velk.EventSystem;

namespace Game.Tests.Services;

/// <summary>
/// The game with its records, tables and inventory, the purchase facade of its game manager, and the SDK's real
/// purchases over a database in this test's data folder and the desktop store with the shipped catalogue and an
/// account file there. Order reports go to a loopback account server. <see cref="Restart"/> starts everything
/// again on the same folder, as the next launch of the game would.
/// </summary>
public abstract class PurchaseTestBase : PlayTestBase
{
    internal const string NoAdsSku = "kstl.a.iap.noads1", Hint1Sku = "kstl.a.iap.hint1";

    /// <summary>Toasts shown, already translated.</summary>
    protected readonly List<string> Toasts = new();

    /// <summary>The answers the panel callback got, in order.</summary>
    protected readonly List<(string Name, bool Success)> Answers = new();

    private readonly DesktopSqlitePlugin _plugin;
    private readonly AndroidSqliteApi _api;
    private readonly string? _previousHost = Environment.GetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable);
    private readonly Dictionary<string, string?> _previousSettings = new();
    private EventSubscriber? _events;

    protected PurchaseTestBase()
    {
        UseEngineContext();
        _plugin = new DesktopSqlitePlugin(new SqlitePluginSetting());
        foreach (var c in SqliteJavaClasses.Create(() => _plugin)) Platform.Bridge.JavaBridge.Register(c);
        _api = new AndroidSqliteApi();
        Sqlite.DatabaseFactory = new SqliteDatabaseFactory(_api);
        Server = LoopbackAccountServer.StartAsync().GetAwaiter().GetResult();
        Server.AddAccount("user-1", "token-1");
        Environment.SetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable, Server.Host);
    }

    internal LoopbackAccountServer Server { get; }

    /// <summary>The SDK database's plugin (its failure setting makes the database fail).</summary>
    internal DesktopSqlitePlugin Plugin => _plugin;

    internal DesktopStore Store { get; private set; } = null!;

    protected PurchaseManager Facade { get; private set; } = null!;

    /// <summary>How many <see cref="OnRestoreSuccessEvent"/>s were sent since the last start.</summary>
    protected int RestoreEvents { get; private set; }

    protected string AccountPath => Path.Combine(DataDir, StoreSetting.AccountFileName);

    protected static IapManager Iap => IapManager.Instance;

    protected static StoreSetting Setting(StorePurchaseMode mode = StorePurchaseMode.Buy) => new() { Purchase = mode, DelayMs = 100 };

    /// <summary>Sets a KESTROLAN_* setting for this test; the old value comes back at the end.</summary>
    protected void Set(string name, string? value)
    {
        if (!_previousSettings.ContainsKey(name)) _previousSettings[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>
    /// Starts the game (records, tables, inventory, the facade), then, unless <paramref name="sdk"/> is false,
    /// the SDK's purchases with the store, and waits until the store is available and its details are loaded.
    /// </summary>
    protected void StartGame(StoreSetting? setting = null, bool sdk = true, bool tables = true)
    {
        ReactiveLoop.Install();
        Toasts.Clear();
        Answers.Clear();
        PlayToasts.Shower = Toasts.Add;
        RestoreEvents = 0;
        _events = new EventSubscriber();
        _events.Subscribe<OnRestoreSuccessEvent>(_ => RestoreEvents++);
        StartPlay();
        GameManager.Instance!.Init();
        Facade = GameManager.Instance.Purchase!;
        if (tables) Facade.InitConfig();
        if (sdk) StartSdk(setting);
    }

    protected void StartSdk(StoreSetting? setting = null)
    {
        Wait(OrvoDatabase.Instance.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), 64));
        var profile = (Orvo.SDK.Framework.Core.Financial.Product.ProductProfile)KestrolanAppSpec.Instance.ProductProfile!;
        OrvoSdk.EnsureCreated(new Spec(profile), new Protocol(), new OrvoRoot(null, 0));
        ManifestManager.Instance.AddBuilders(profile.ManifestBuilders);
        Store = new DesktopStore(setting ?? Setting());
        StorePurchasing.StandardModule = Store;
        AccountDataStore.Instance.UpdateOrvoUser(new OrvoUser("user-1", "token-1", "cloud-1", 0, null));
        Wait(IgcManager.Instance.Initialize());
        Wait(Iap.Initialize());
        Pump(() => Facade.IsInitialized && Iap.LoadedProductDetails.Count == 4, 30, "the store's details");
    }

    /// <summary>The next launch: a reset engine on the same data folder.</summary>
    protected void Restart(StoreSetting? setting = null, bool sdk = true)
    {
        _events?.Dispose();
        EngineLoop.Reset();
        UseEngineContext();
        StartGame(setting, sdk);
    }

    /// <summary>Buys as the shop does: a success grants with the toast, a failure shows the failure toast.</summary>
    protected void Buy(string productName)
        => Facade.Purchase(productName, "store", (name, success) =>
        {
            Answers.Add((name, success));
            if (success) Facade.OnPurchaseSuccess(name, true);
            else Facade.OnPurchaseFailed();
        });

    protected static int Props(GameProps prop) => Play.Bag!.GetToolCount(prop);

    protected static int Counted(string productName) => Data.PurchaseCache.GetValueOrDefault(productName);

    protected static string Term(string term) => Engine.Localization.Localization.Translate(term);

    protected static T Wait<T>(Task<T> task, double seconds = 20)
    {
        Pump(() => task.IsCompleted, seconds, "the task");
        return task.GetAwaiter().GetResult();
    }

    protected static void Wait(Task task, double seconds = 20)
    {
        Pump(() => task.IsCompleted, seconds, "the task");
        task.GetAwaiter().GetResult();
    }

    private sealed class Spec(Orvo.SDK.Framework.Core.Financial.Product.ProductProfile profile)
        : AppSpec("Test", "qa", new AppDetails { SaasAppId = LoopbackAccountServer.DefaultAppId, PackageName = "com.kestrolan.test" }, new Deployment(), null, profile, null);

    private sealed class Protocol : IOrvoSdkProtocol
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    public override void Dispose()
    {
        _events?.Dispose();
        PlayToasts.Shower = null;
        // Before the base, which puts back the data folder setting it found.
        foreach (var (name, value) in _previousSettings) Environment.SetEnvironmentVariable(name, value);
        base.Dispose();
        _api.Dispose();
        _plugin.Dispose();
        // The bridge's defaults are made afresh for the next test, from its own settings and data folder. That drops
        // the classes the process's ad network registered when it was made (its partner's configuration), so the next
        // test gets a network of its own too, as a fresh run would: without that class every later start of the ads
        // fails, and the SDK does not try again.
        Platform.Bridge.JavaBridge.Reset();
        Platform.Ads.AdNetwork.Current = new Platform.Ads.DesktopAdNetwork(Platform.Ads.AdNetworkSetting.FromEnvironment());
        Sqlite.DatabaseFactory = new SqliteDatabaseFactory();
        Environment.SetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable, _previousHost);
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
