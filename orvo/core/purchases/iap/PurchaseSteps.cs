namespace Orvo.SDK.Framework.Core.Financial.Iap;

/// <summary>
/// The named steps of a store purchase, in their order: the store's answer reached the SDK, the SDK recorded it as
/// paid, the app granted it, the app saved the grant, the store confirmed it. With the test setting
/// KESTROLAN_TEST_PURCHASE_HOLD set, every step reached prints "[PurchaseStep] STEP SKU" on the standard output; set to
/// "STEP:SKU" it also holds the first purchase of that SKU that reaches STEP there ("held" ends the line): the flow
/// waits for good while the frame loop goes on, so a crash test can kill the process exactly at that step. Without the
/// setting a step costs nothing. Main thread.
/// </summary>
public static class PurchaseSteps
{
    public const string HoldVariable = "KESTROLAN_TEST_PURCHASE_HOLD";
    public const string StoreAnswered = "store-answered";
    public const string SdkRecorded = "sdk-recorded";
    public const string GameGranted = "game-granted";
    public const string GameSaved = "game-saved";
    public const string Confirmed = "confirmed";

    private static bool _held;

    /// <summary>Whether a purchase is held at its step now (a host steps its frames with the clock meanwhile).</summary>
    public static bool IsHolding => _held;

    /// <summary>Marks the step; a task that never completes when the setting holds the purchase here, else a completed one.</summary>
    public static Task Reach(string step, string sku)
    {
        var setting = Environment.GetEnvironmentVariable(HoldVariable);
        if (string.IsNullOrWhiteSpace(setting)) return Task.CompletedTask;
        var held = !_held && setting.Trim() == step + ":" + sku;
        _held |= held;
        Console.Out.WriteLine("[PurchaseStep] " + step + " " + sku + (held ? " held" : ""));
        Console.Out.Flush();
        return held ? new TaskCompletionSource().Task : Task.CompletedTask;
    }
}
