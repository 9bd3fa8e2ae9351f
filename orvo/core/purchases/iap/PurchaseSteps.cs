using System.Globalization;

namespace Orvo.SDK.Framework.Core.Financial.Iap;

/// <summary>
/// The named steps of a store purchase, in their order: the store's answer reached the SDK, the SDK recorded it as
/// paid, the app granted it, the app saved the grant, the store confirmed it. With the test setting
/// KESTROLAN_TEST_PURCHASE_HOLD set, every step reached prints "[PurchaseStep] STEP N SKU" on the standard output
/// (N counts the arrivals at that step in this run); set to "STEP:N" it also holds the purchase at the N-th arrival
/// at STEP (the flow waits there for good, the frame loop goes on), so a crash test can kill the process exactly
/// there. Without the setting a step costs nothing. Main thread.
/// </summary>
public static class PurchaseSteps
{
    public const string HoldVariable = "KESTROLAN_TEST_PURCHASE_HOLD";
    public const string StoreAnswered = "store-answered";
    public const string SdkRecorded = "sdk-recorded";
    public const string GameGranted = "game-granted";
    public const string GameSaved = "game-saved";
    public const string Confirmed = "confirmed";

    private static readonly Dictionary<string, int> Arrivals = new(StringComparer.Ordinal);

    /// <summary>Marks the step; a task that never completes when the setting holds the purchase here, else a completed one.</summary>
    public static Task Reach(string step, string sku)
    {
        var setting = Environment.GetEnvironmentVariable(HoldVariable);
        if (string.IsNullOrWhiteSpace(setting)) return Task.CompletedTask;
        int n;
        lock (Arrivals)
        {
            n = Arrivals.GetValueOrDefault(step) + 1;
            Arrivals[step] = n;
        }
        var held = setting.Trim() == step + ":" + n.ToString(CultureInfo.InvariantCulture);
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "[PurchaseStep] {0} {1} {2}{3}", step, n, sku, held ? " held" : ""));
        Console.Out.Flush();
        return held ? new TaskCompletionSource().Task : Task.CompletedTask;
    }
}
