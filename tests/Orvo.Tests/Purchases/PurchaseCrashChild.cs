using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Reactive;
using Platform.Store;

namespace Orvo.Tests.Purchases;

/// <summary>
/// The child process of the purchase crash test ("purchase-crash-child &lt;data dir&gt; &lt;catalogue&gt;"): starts the
/// SDK's purchases over the desktop store in the data folder, lets the store hand over whatever it holds, prints
/// "state &lt;coins&gt; &lt;confirmed&gt; &lt;unconfirmed&gt;", then buys hint1 and prints "done &lt;answer&gt;", and waits to be
/// killed. The order server's address comes in KESTROLAN_ORVO_API_HOST.
/// </summary>
internal static class PurchaseCrashChild
{
    public static void Run(string dataDir, string catalogue)
    {
        Environment.SetEnvironmentVariable(Application.DataDirVariable, dataDir);
        LogConsole.EchoToStdErr = false;
        Log.SetRuntimeLevel(5);
        Log.SetPersistentLevel(Log.PersistentOff);
        ReactiveLoop.Install();
        Await(OrvoDatabase.Instance.InitDatabase());
        Await(AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), 64));
        var profile = PurchaseFixture.Profile();
        OrvoSdk.EnsureCreated(new PurchaseFixture.Spec(profile), new PurchaseFixture.Protocol(), new OrvoRoot(null, 0));
        ManifestManager.Instance.AddBuilders(profile.ManifestBuilders);
        var account = Path.Combine(dataDir, "store-account.json");
        var store = new DesktopStore(new StoreSetting { Purchase = StorePurchaseMode.Buy, DelayMs = 0, CataloguePath = catalogue, AccountPath = account });
        StorePurchasing.StandardModule = store;
        AccountDataStore.Instance.UpdateOrvoUser(new OrvoUser("user-1", "token-1", "cloud-1", 0, null));
        Await(IgcManager.Instance.Initialize());
        Await(IapManager.Instance.Initialize());
        Until(() => IapManager.Instance.LoadedProductDetails.Count == 4 && store.Account.Unconfirmed.Count == 0);
        Frames(30);
        var state = StoreAccount.Load(account);
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "state {0} {1} {2}", IgcManager.Instance.Balance, state.Confirmed.Count, state.Unconfirmed.Count));
        Console.Out.Flush();
        var product = IapManager.Instance.BuildProducts(new HashSet<Orvo.SDK.Framework.Core.Financial.Product.TransactionIntent> { PurchaseFixture.Hint1Id.CreateIntent("shop") })
            .GetProduct(PurchaseFixture.Hint1Id)!;
        var answer = Await(IapManager.Instance.Request(product));
        Console.Out.WriteLine("done " + answer);
        Console.Out.Flush();
        for (; ; ) Frames(60);
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            EngineLoop.Run(1, 1f / 60f);
            Thread.Yield();
        }
    }

    private static void Until(Func<bool> condition)
    {
        while (!condition()) Frames(1);
    }

    private static T Await<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private static void Await(Task task) => Await(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default));
}
