using CsCheck;
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;
using Platform.Bridge;
using Platform.Sqlite;

namespace Orvo.Tests.Purchases;

/// <summary>
/// Random interleavings of requests, store errors, cancels, time-outs, late purchase reports, second hand-overs,
/// restores, owned-asset snapshots and kills (everything in memory dropped, the SDK started again on its folder, the
/// store going on) against a scripted store: every paid purchase is confirmed at the store (once, in a run without
/// kills) and delivered once, nothing unpaid is delivered, and the rows and the owned assets agree.
/// </summary>
public sealed class ExactlyOnceTests : PurchaseFixture
{
    /// <summary>A store whose flows start at once and whose payments and callbacks the test makes.</summary>
    private sealed class ScriptedStore : InAppPurchase
    {
        public IPurchaseListener? Listener;
        public readonly List<string> Flows = new();
        public readonly List<PurchaseDetails> Paid = new();
        public readonly Dictionary<string, int> Confirmed = new();

        public override Task<bool> Initialize() => Task.FromResult(true);
        public override Task<bool> IsAvailable() => Task.FromResult(true);

        public override Task<ProductDetailsResponse> QueryProductDetails(ISet<string> productIds)
            => Task.FromResult(new ProductDetailsResponse(productIds.Select(sku => new ProductDetails(sku, sku, "", "$1", 1, "USD", "", "US")).ToList(), null, null));

        public override Task<bool> RestorePurchase() => Task.FromResult(true);

        public override Task<bool> CompletePurchase(PurchaseDetails details)
        {
            Confirmed[details.PurchaseID] = Confirmed.GetValueOrDefault(details.PurchaseID) + 1;
            return Task.FromResult(true);
        }

        public override Task<bool> Purchase(ProductDetails product)
        {
            Flows.Add(product.Id);
            return Task.FromResult(true);
        }

        public override void SetListen(IPurchaseListener listener) => Listener = listener;
        public override void SetUserId(string? userId) { }

        public PurchaseDetails Pay(string sku)
        {
            var p = new PurchaseDetails("P" + Paid.Count, sku, "token-" + Paid.Count, Paid.Count, "Purchased");
            Paid.Add(p);
            return p;
        }
    }

    private enum Op { RequestHint, RequestNoAds, Pay, StoreError, Cancel, TimeOut, HandOverAgain, Restore, Snapshot, Kill }

    /// <summary>Passes the SDK's database calls to a plugin of its own, counting the calls answered.</summary>
    private sealed class CountingApi(IOrvoSqliteApi inner) : IOrvoSqliteApi
    {
        private int _answered;

        public int Answered => Volatile.Read(ref _answered);

        public Task<T> InvokeMethod<T>(string method, object? arguments)
        {
            var call = inner.InvokeMethod<T>(method, arguments);
            call.ContinueWith(_ => Interlocked.Increment(ref _answered), TaskContinuationOptions.ExecuteSynchronously);
            return call;
        }
    }

    private int _round;
    private DesktopSqlitePlugin? _plugin;
    private AndroidSqliteApi? _api;
    private CountingApi _calls = null!;

    /// <summary>
    /// A database plugin of this run's own. A kill stops it: the statement running ends, open transactions roll
    /// back and nothing the killed run asks later is done, as when its process dies; the next start gets a new one.
    /// </summary>
    private void NewPlugin()
    {
        _api?.Dispose();
        _plugin?.Dispose();
        var plugin = _plugin = new DesktopSqlitePlugin(new SqlitePluginSetting());
        foreach (var c in SqliteJavaClasses.Create(() => plugin)) JavaBridge.Register(c);
        _api = new AndroidSqliteApi(null);
        _calls = new CountingApi(_api);
        Sqlite.DatabaseFactory = new SqliteDatabaseFactory(_calls);
    }

    public override void Dispose()
    {
        _api?.Dispose();
        _plugin?.Dispose();
        base.Dispose();
    }

    private ScriptedStore Fresh()
    {
        var dir = Path.Combine(DataDir, "r" + _round++);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", dir);
        var store = new ScriptedStore();
        Open(store);
        return store;
    }

    /// <summary>Starts the SDK's purchases on the current folder over the store, with nothing of an earlier start left in memory.</summary>
    private void Open(ScriptedStore store)
    {
        EngineLoop.Reset();
        NewPlugin();
        PurchaseAnalytics.Instance = new RecordingAnalytics();
        Wait(OrvoDatabase.Instance.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), 64));
        var profile = Profile();
        OrvoSdk.EnsureCreated(new Spec(profile), new Protocol(), new OrvoRoot(null, 0));
        ManifestManager.Instance.AddBuilders(profile.ManifestBuilders);
        Iap.AdapterFactory = (_, _) => store;
        Iap.PurchaseTimeoutSeconds = 5;
        Wait(IgcManager.Instance.Initialize());
        Wait(Iap.Initialize());
        WaitUntil(() => Iap.LoadedProductDetails.Count == 4);
    }

    /// <summary>A thousand random runs in four batches, so a slow machine sees each batch end well within the time a run may stay quiet.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_paid_purchase_is_confirmed_and_delivered_once_in_any_order_of_the_stores_callbacks(int batch)
    {
        var gen = Gen.Select(Gen.Enum<Op>(), Gen.Int[0, 3]).Array[1, 10];
        gen.Sample(steps =>
        {
            var store = Fresh();
            var answers = new List<Task<bool>>();
            var joined = new List<bool>(); // a request made while one of its product was unanswered shares that one's flow and answer
            var skus = new List<string>();
            var pick = 0;
            var kills = 0;
            foreach (var (op, frames) in steps)
            {
                switch (op)
                {
                    case Op.RequestHint or Op.RequestNoAds:
                        var id = op == Op.RequestHint ? Hint1Id : NoAdsId;
                        joined.Add(answers.Where((a, i) => skus[i] == id.Sku && !a.IsCompleted).Any());
                        skus.Add(id.Sku);
                        answers.Add(Iap.Request(Product(id)));
                        break;
                    case Op.Pay:
                        var sku = store.Flows.Count > 0 ? store.Flows[0] : Hint1;
                        if (store.Flows.Count > 0) store.Flows.RemoveAt(0);
                        store.Listener!.OnPurchased([store.Pay(sku)]);
                        break;
                    case Op.StoreError: store.Listener!.OnPurchaseError(new IapError("test", "E", "declined")); break;
                    case Op.Cancel: store.Listener!.OnPurchaseCancel(new IapError("test", "UserCancelled", "")); break;
                    case Op.TimeOut: Step(400, 1f / 60f); break;
                    case Op.HandOverAgain:
                        if (store.Paid.Count > 0) store.Listener!.OnPurchased([store.Paid[pick++ % store.Paid.Count]]);
                        break;
                    case Op.Restore: store.Listener!.OnRestore(store.Paid.Where(p => p.ProductID == NoAds).ToList()); break;
                    case Op.Snapshot:
                        if (Iap.AssetStore.IsOwned(NoAdsId)) Assert.Contains(store.Paid, p => p.ProductID == NoAds);
                        break;
                    case Op.Kill:
                        // At once, or after some of the run's database calls: early in the work the last callbacks
                        // started, in the middle or once it is done. The requests of the killed run never answer;
                        // the store's flows go on without it.
                        var target = _calls.Answered + 3 * frames;
                        var quiet = 0;
                        var answered = _calls.Answered;
                        WaitUntil(() =>
                        {
                            quiet = _calls.Answered == answered ? quiet + 1 : 0;
                            answered = _calls.Answered;
                            return answered >= target || quiet > 30;
                        });
                        kills++;
                        answers.Clear();
                        joined.Clear();
                        skus.Clear();
                        Open(store);
                        break;
                }
                if (op != Op.Kill) Step(frames);
            }
            // The store hands over whatever it has not seen confirmed, as at the next start.
            Step(400, 1f / 60f);
            // A request's 5 s time-out counts frames from when its row is written. On a starved machine the row may be
            // written only after those 400 frames, and the wait's own frames (each one yielding the processor) then
            // carry the time-out: the limits only stop a hang.
            WaitUntil(() => answers.All(a => a.IsCompleted), 60000);
            foreach (var p in store.Paid.Where(p => !store.Confirmed.ContainsKey(p.PurchaseID)).ToList()) store.Listener!.OnPurchased([p]);
            WaitUntil(() => store.Paid.All(p => store.Confirmed.ContainsKey(p.PurchaseID)), 60000);
            Step(20);

            var report = $"batch {batch}: " + string.Join(" ", steps.Select(s => s.Item1));
            // A kill after the confirmation, before the run knew of it, makes the next start confirm it again.
            Assert.True(store.Paid.All(p => kills > 0 ? store.Confirmed[p.PurchaseID] >= 1 : store.Confirmed[p.PurchaseID] == 1), "confirmed twice: " + report);
            Assert.True(10 * store.Paid.Count(p => p.ProductID == Hint1) == IgcManager.Instance.Balance, $"{IgcManager.Instance.Balance} coins: " + report);
            Assert.True(answers.Where((a, i) => a.Result && !joined[i]).Count() <= store.Paid.Count, "more flows answered true than payments: " + report);
            var paidNoAds = store.Paid.Any(p => p.ProductID == NoAds);
            Assert.True(paidNoAds == Iap.AssetStore.IsOwned(NoAdsId), "owned without payment or paid without owning: " + report);
            var rows = Wait(TransactionDatabase.SelectTransactions(OrvoDatabase.Instance, TransactionMethod.Iap, [5, 10], TransactionState.Success));
            Assert.True(paidNoAds == rows.Any(r => r.Sku == NoAds), "the rows and the owned assets disagree: " + report);
        }, iter: 250, threads: 1);
    }
}
