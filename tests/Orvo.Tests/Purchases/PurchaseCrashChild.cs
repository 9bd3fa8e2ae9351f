using System.Diagnostics;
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
/// "state &lt;coins&gt; &lt;confirmed&gt; &lt;unconfirmed&gt;", then, told "go", buys hint1 and prints each mark the purchase
/// passes with the frame it was seen in ("paid", "delivered", "confirmed", "done &lt;frame&gt; &lt;answer&gt;"). Told
/// "go &lt;mark&gt; &lt;frames&gt;" ("go" for the start), it prints "kill &lt;frame&gt;" that many frames after the mark and kills
/// itself with SIGKILL; else it waits to be killed. The order server's address comes in KESTROLAN_ORVO_API_HOST.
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
        var go = Console.In.ReadLine()?.Split(' ');
        if (go is not ["go", ..]) return;
        var killMark = go.Length == 3 ? go[1] : null;
        var killFrames = go.Length == 3 ? int.Parse(go[2], CultureInfo.InvariantCulture) : 0;
        var paid = store.Account.Unconfirmed.Count + store.Account.Confirmed.Count;
        var confirmed = store.Account.Confirmed.Count;
        var coins = IgcManager.Instance.Balance;
        var seen = new HashSet<string> { "go" };
        var answer = IapManager.Instance.Request(product);
        int? killAt = null;
        for (var frame = 0; ; frame++)
        {
            if (frame > 0) Frames(1);
            // Seen between frames on the main thread, where the store writes its account: a mark printed means the
            // store's file says so, a mark not printed means it does not, up to the moment of the kill.
            Mark("paid", store.Account.Unconfirmed.Count + store.Account.Confirmed.Count > paid);
            Mark("delivered", IgcManager.Instance.Balance > coins);
            Mark("confirmed", store.Account.Confirmed.Count > confirmed);
            Mark("done", answer.IsCompleted);
            if (killMark != null && killAt == null && seen.Contains(killMark)) killAt = frame + killFrames;
            if (frame == killAt)
            {
                Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "kill {0}", frame));
                Console.Out.Flush();
                Process.GetCurrentProcess().Kill();
            }

            void Mark(string name, bool reached)
            {
                if (!reached || !seen.Add(name)) return;
                Console.Out.WriteLine(name == "done"
                    ? string.Format(CultureInfo.InvariantCulture, "done {0} {1}", frame, answer.GetAwaiter().GetResult())
                    : string.Format(CultureInfo.InvariantCulture, "{0} {1}", name, frame));
                Console.Out.Flush();
            }
        }
    }

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static TimeSpan _lastFrame;

    // Each frame advances by the wall time since the last one: the loop spins far faster than 60 frames a second,
    // and with a fixed step the purchase's time limits (the store's answer, the grant) would pass in a fraction
    // of their length whenever the machine is busy and a store or database thread is slow to answer.
    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var now = Clock.Elapsed;
            var dt = (float)Math.Clamp((now - _lastFrame).TotalSeconds, 1e-5, 0.1);
            _lastFrame = now;
            EngineLoop.Run(1, dt);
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
