using System.Globalization;
using Engine;
using Game;
using Game.Play;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Platform.Store;

namespace Kestrolan.Desktop;

/// <summary>
/// A test's purchase run of the game, on when KESTROLAN_TEST_BUY is set (a comma list of the game's product names,
/// such as "no_ads,hint1", or "none"): once the game has booted and the store has answered everything it still held
/// (nothing paid is left unconfirmed), it prints the record's purchases against the store's account, "[PurchaseRun]
/// state tips=N noads=N hint1=N no_ads=N granted=N paid_hint1=N paid_no_ads=N", then buys the products one after the
/// other as the shop does ("[PurchaseRun] buying NAME", "[PurchaseRun] answered NAME True|False") and quits the
/// host. A KESTROLAN_TEST_PURCHASE_HOLD given to the host holds from the first purchase on, not while it waits for
/// what an earlier run left. Main thread.
/// </summary>
internal static class HostPurchaseRun
{
    public const string BuyVariable = "KESTROLAN_TEST_BUY";

    public static void Install()
    {
        var buy = Environment.GetEnvironmentVariable(BuyVariable);
        if (string.IsNullOrWhiteSpace(buy)) return;
        var names = buy.Trim() == "none" ? new List<string>() : buy.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        var hold = Environment.GetEnvironmentVariable(PurchaseSteps.HoldVariable);
        Environment.SetEnvironmentVariable(PurchaseSteps.HoldVariable, null);
        Run(names, hold).ContinueWith(t => LogConsole.Exception(t.Exception!.InnerException!, "[PurchaseRun] the run failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static async Task Run(List<string> names, string? hold)
    {
        await FrameTask.NextFrame();
        await FrameTask.WaitUntil(Settled);
        // Whatever was granted at the start has been saved by now; a few frames more let the last toasts go.
        for (var i = 0; i < 10; i++) await FrameTask.NextFrame();
        Print(State());
        Environment.SetEnvironmentVariable(PurchaseSteps.HoldVariable, hold);
        var facade = Facade()!;
        foreach (var name in names)
        {
            Print("buying " + name);
            var answered = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            facade.Purchase(name, "store", (n, ok) =>
            {
                if (ok) facade.OnPurchaseSuccess(n, true);
                else facade.OnPurchaseFailed();
                answered.TrySetResult(ok);
            });
            var ok = await answered.Task;
            await FrameTask.NextFrame();
            Print("answered " + name + " " + (ok ? "True" : "False"));
        }
        Print("done");
        HostLifecycle.RequestQuit();
    }

    private static GameManager? Manager => Booster.Instance is { IsReady: true } ? GameObject.FindFirstOfType<GameManager>() : null;

    private static Game.Services.PurchaseManager? Facade() => Manager?.Purchase;

    private static DesktopStore? Store => StorePurchasing.StandardModule as DesktopStore;

    private static bool Settled()
        => Facade() is { IsInitialized: true } && IapManager.Instance.LoadedProductDetails.Count > 0
           && PlayCtrl.IsInitialized && PlayCtrl.Instance.Bag != null && DB.GameData != null
           && Store is { } store && store.Account.Unconfirmed.Count == 0 && store.Account.Pending.Count == 0;

    private static string State()
    {
        var data = DB.GameData!;
        var account = Store!.Account;
        var owned = account.Owned.Select(o => o.TransactionId).ToHashSet(StringComparer.Ordinal);
        // Confirmed consumables leave only their id; the owned products are the rest.
        var paidHints = account.Confirmed.Count(id => !owned.Contains(id)) + account.Unconfirmed.Count(r => !owned.Contains(r.TransactionId));
        return string.Format(CultureInfo.InvariantCulture, "state tips={0} noads={1} hint1={2} no_ads={3} granted={4} paid_hint1={5} paid_no_ads={6}",
            data.GameTools.GetValueOrDefault("Tips"), data.GameTools.GetValueOrDefault("NoAds"), data.PurchaseCache.GetValueOrDefault("hint1"),
            data.PurchaseCache.GetValueOrDefault("no_ads"), data.GrantedTransactions.Count, paidHints, owned.Count);
    }

    private static void Print(string line)
    {
        Console.Out.WriteLine("[PurchaseRun] " + line);
        Console.Out.Flush();
    }
}
