using System.Globalization;
using Engine;

namespace Platform.Store;

/// <summary>What the desktop store does when the player is asked to buy.</summary>
public enum StorePurchaseMode
{
    /// <summary>The purchase dialog asks the player.</summary>
    Dialog,
    Buy,
    Cancel,
    Decline,
    /// <summary>The payment completes <see cref="StoreSetting.PendingSeconds"/> later, also across a restart.</summary>
    Pending,
    /// <summary>A purchase of <see cref="StoreSetting.OutsideSku"/> made while the app was away, handed over at the next initialisation.</summary>
    Outside,
}

/// <summary>
/// How the desktop store is steered: KESTROLAN_STORE_INIT (ok, unavailable, noproducts, appnotknown),
/// KESTROLAN_STORE_INIT_FAILS (the first N initialisations fail), KESTROLAN_STORE_INIT_MS (initialisation delay),
/// KESTROLAN_STORE_PURCHASE (dialog, buy, cancel, decline, pending:N, outside:SKU), KESTROLAN_STORE_DELAY_MS
/// (delay of every answer after the player's choice, default 500), KESTROLAN_STORE_RESTORE (ok, fail),
/// KESTROLAN_STORE_CATALOGUE and KESTROLAN_STORE_ACCOUNT (paths). Read when a store is made.
/// </summary>
public sealed class StoreSetting
{
    public const string InitVariable = "KESTROLAN_STORE_INIT";
    public const string InitFailsVariable = "KESTROLAN_STORE_INIT_FAILS";
    public const string InitMsVariable = "KESTROLAN_STORE_INIT_MS";
    public const string PurchaseVariable = "KESTROLAN_STORE_PURCHASE";
    public const string DelayVariable = "KESTROLAN_STORE_DELAY_MS";
    public const string RestoreVariable = "KESTROLAN_STORE_RESTORE";
    public const string CatalogueVariable = "KESTROLAN_STORE_CATALOGUE";
    public const string AccountVariable = "KESTROLAN_STORE_ACCOUNT";
    public const string AccountFileName = "store-account.json";

    /// <summary>The failure every initialisation reports; null for none.</summary>
    public InitializationFailureReason? InitFailure { get; init; }

    /// <summary>How many initialisations fail (with PurchasingUnavailable unless <see cref="InitFailure"/> says otherwise) before they succeed.</summary>
    public int InitFails { get; init; }

    public int InitMs { get; init; }
    public StorePurchaseMode Purchase { get; init; } = StorePurchaseMode.Dialog;
    public int PendingSeconds { get; init; }
    public string? OutsideSku { get; init; }
    public int DelayMs { get; init; } = 500;
    public bool RestoreFails { get; init; }

    /// <summary>The catalogue file; null for the one in the assets.</summary>
    public string? CataloguePath { get; init; }

    /// <summary>The account file; null for the one in the persistent data folder.</summary>
    public string? AccountPath { get; init; }

    public string ResolvedCataloguePath => CataloguePath ?? Path.Combine(Resources.AssetsRoot, "Store", "store-catalogue.json");

    public string ResolvedAccountPath => AccountPath ?? Path.Combine(Application.persistentDataPath, AccountFileName);

    public static StoreSetting FromEnvironment()
    {
        InitializationFailureReason? failure = null;
        switch (Text(InitVariable)?.ToLowerInvariant())
        {
            case null or "ok": break;
            case "unavailable": failure = InitializationFailureReason.PurchasingUnavailable; break;
            case "noproducts": failure = InitializationFailureReason.NoProductsAvailable; break;
            case "appnotknown": failure = InitializationFailureReason.AppNotKnown; break;
            case var other: LogConsole.Error($"[DesktopStore] {InitVariable} is \"{other}\", which is none of ok, unavailable, noproducts, appnotknown; using ok"); break;
        }
        var mode = StorePurchaseMode.Dialog;
        var pending = 0;
        string? outside = null;
        var purchase = Text(PurchaseVariable);
        if (purchase != null)
        {
            var lower = purchase.ToLowerInvariant();
            if (lower == "dialog") mode = StorePurchaseMode.Dialog;
            else if (lower == "buy") mode = StorePurchaseMode.Buy;
            else if (lower == "cancel") mode = StorePurchaseMode.Cancel;
            else if (lower == "decline") mode = StorePurchaseMode.Decline;
            else if (lower.StartsWith("pending:", StringComparison.Ordinal) && int.TryParse(lower[8..], NumberStyles.Integer, CultureInfo.InvariantCulture, out pending) && pending >= 0)
                mode = StorePurchaseMode.Pending;
            else if (lower.StartsWith("outside:", StringComparison.Ordinal) && purchase.Length > 8)
            {
                mode = StorePurchaseMode.Outside;
                outside = purchase[8..];
            }
            else LogConsole.Error($"[DesktopStore] {PurchaseVariable} is \"{purchase}\", which is none of dialog, buy, cancel, decline, pending:N, outside:SKU; using dialog");
        }
        var restore = Text(RestoreVariable)?.ToLowerInvariant();
        if (restore is not (null or "ok" or "fail")) LogConsole.Error($"[DesktopStore] {RestoreVariable} is \"{restore}\", which is neither ok nor fail; using ok");
        return new StoreSetting
        {
            InitFailure = failure,
            InitFails = Number(InitFailsVariable, 0),
            InitMs = Number(InitMsVariable, 0),
            Purchase = mode,
            PendingSeconds = pending,
            OutsideSku = outside,
            DelayMs = Number(DelayVariable, 500),
            RestoreFails = restore == "fail",
            CataloguePath = Text(CatalogueVariable),
            AccountPath = Text(AccountVariable),
        };
    }

    private static string? Text(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static int Number(string name, int fallback)
    {
        var text = Text(name);
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) return n;
        LogConsole.Error($"[DesktopStore] {name} must be a whole number of at least 0; using {fallback}");
        return fallback;
    }
}
