/*
 * Simulates in-app purchasing for a game: Initialize loads products and account, InitiatePurchase
 * starts one purchase, and the outcome reaches the stored listener. A paid purchase runs through
 * Pay, which saves the record, then HandOver, which calls the listener, then Confirm, at once or
 * when ConfirmPendingPurchase is called. The account's lists carry that state: Pending for
 * payments still waiting, Unconfirmed for paid ones, Owned for non-consumables, Confirmed for
 * finished transaction ids. Initialize has to succeed before anything can be bought, since the
 * product list is empty until then. Delayed steps go through Later, so they run after the calling
 * method has returned.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Platform.Store;

/// <summary>
/// The purchasing layer on the desktop. It reads its products from a catalogue file, answers asynchronously on the
/// main thread after the delays of its <see cref="StoreSetting"/>, asks the player through a dialog in the game
/// window (or answers as the setting says), and keeps the account in a file: a paid purchase is written there
/// before it is handed over, stays unconfirmed until the listener confirms it (or answered "complete"), and is
/// handed over again at the next initialisation until then. Confirmed consumables are gone; owned products
/// restore. Tokens and receipts are never logged.
/// </summary>
public sealed class DesktopStore : IPurchasingModule, IStoreController, IExtensionProvider, IGooglePlayStoreExtensions
{
    private readonly StoreSetting _setting;
    /// <summary>
    /// Gives Unix time in milliseconds; record times and the due times of pending purchases are
    /// both measured against it, so a replacement clock must use the same unit and epoch.
    /// </summary>
    private readonly Func<long> _nowMs;
    private int _initAttempts;
    /// <summary>
    /// Limits the purchase made outside the game to one attempt per store object, however often
    /// Initialize is called.
    /// </summary>
    private bool _outsideDone;
    private IStoreListener? _listener;
    private List<StoreProduct> _products = new();
    /// <summary>
    /// Empty until an initialisation has read the file; each later one that reads it replaces this
    /// object with the file's content.
    /// </summary>
    private StoreAccount _account = new();
    /// <summary>
    /// Set from the moment a purchase is accepted until Paid or Failed clears it, so it still
    /// blocks a second purchase during the delay after the dialog has closed. A pending purchase
    /// clears it at once.
    /// </summary>
    private StoreProduct? _buying;

    public DesktopStore(StoreSetting? setting = null, Func<long>? nowMs = null)
    {
        _setting = setting ?? StoreSetting.FromEnvironment();
        _nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public StoreSetting Setting => _setting;

    /// <summary>The purchase dialog while it is open.</summary>
    public StorePurchaseDialog? Dialog { get; private set; }

    /// <summary>The account as last written.</summary>
    public StoreAccount Account => _account;

    /// <summary>How many initialisations have been asked for.</summary>
    public int InitAttempts => _initAttempts;

    /// <summary>The declared products of the catalogue; an owned one carries its purchase and receipt.</summary>
    public IReadOnlyList<StoreProduct> Products => _products.Select(p => WithId(p.Definition.Id) ?? p).ToList();

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        _listener = listener;
        // Numbered at the call and captured by the delayed action, so overlapping initialisations
        // each keep their own number.
        var attempt = ++_initAttempts;
        Later(_setting.InitMs, () =>
        {
            // With a failure reason set, every attempt fails; this branch takes those beyond the
            // InitFails count and the next one takes the rest. With no reason and InitFails at 2,
            // attempts 1 and 2 fail and attempt 3 goes on.
            if (_setting.InitFailure is { } reason && attempt > _setting.InitFails)
            {
                listener.OnInitializeFailed(reason, "the desktop store is set to fail (" + StoreSetting.InitVariable + ")");
                return;
            }
            if (attempt <= _setting.InitFails)
            {
                listener.OnInitializeFailed(_setting.InitFailure ?? InitializationFailureReason.PurchasingUnavailable,
                    string.Format(CultureInfo.InvariantCulture, "initialisation {0} of the first {1} fails ({2})", attempt, _setting.InitFails, StoreSetting.InitFailsVariable));
                return;
            }
            List<CatalogueEntry> catalogue;
            try
            {
                // The catalogue goes into a local and is read before the account, so a failure in
                // either read leaves the previous products and account in place.
                catalogue = CatalogueEntry.Load(_setting.ResolvedCataloguePath);
                _account = StoreAccount.Load(_setting.ResolvedAccountPath);
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or FormatException)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "the store catalogue cannot be read: " + e.Message);
                return;
            }
            // Only products that are both declared by the builder and listed in the catalogue are
            // kept, in catalogue order. Ids are compared exactly, including case.
            var declared = builder.Products.Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
            _products = catalogue.Where(c => declared.Contains(c.Sku)).Select(c => c.ToProduct()).ToList();
            if (_products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "none of the declared products is in the catalogue");
                return;
            }
            // Simulates a purchase made outside the game. It is recorded without being handed
            // over, because the listener has not yet been told that the store is ready;
            // HandOverUnconfirmed delivers it just below.
            if (_setting.Purchase == StorePurchaseMode.Outside && !_outsideDone && _setting.OutsideSku is { } sku && WithId(sku) is { } outside)
            {
                _outsideDone = true;
                Pay(outside, handOver: false);
            }
            // OnInitialized comes first so that the listener holds the controller, and can confirm
            // through it, before old purchases arrive.
            listener.OnInitialized(this, this);
            HandOverUnconfirmed();
            SchedulePending();
        });
    }

    public StoreProduct? WithId(string id)
    {
        var p = _products.FirstOrDefault(p => p.Definition.Id == id);
        if (p == null) return null;
        // Takes the last owned record, so the newest purchase wins if a product has several. Pay
        // adds no consumables to Owned, so those come back without purchase data.
        var owned = _account.Owned.LastOrDefault(o => o.Sku == id);
        return owned == null ? p : WithPurchase(p, owned);
    }

    /// <summary>
    /// Succeeds for any type this class itself implements, such as IGooglePlayStoreExtensions, and
    /// gives null for others.
    /// </summary>
    public T? GetExtension<T>() where T : class => this as T;

    public void InitiatePurchase(StoreProduct product)
    {
        var listener = _listener;
        if (listener == null) return;
        // Looks the product up again by id, so a copy carrying purchase data, as WithId returns,
        // still leads to the catalogue's own entry.
        var known = _products.FirstOrDefault(p => p.Definition.Id == product.Definition.Id);
        if (known == null)
        {
            FailLater(product, PurchaseFailureReason.ProductUnavailable, "the product is not in the catalogue");
            return;
        }
        if (_buying != null || Dialog != null)
        {
            FailLater(product, PurchaseFailureReason.ExistingPurchasePending, "another purchase is in progress");
            return;
        }
        // Consumables skip this check and can be bought repeatedly; other types are refused once a
        // record of them exists.
        if (known.Definition.Type != StoreProductType.Consumable && _account.Owned.Any(o => o.Sku == known.Definition.Id))
        {
            FailLater(product, PurchaseFailureReason.DuplicateTransaction, "the product is already owned");
            return;
        }
        _buying = known;
        switch (_setting.Purchase)
        {
            case StorePurchaseMode.Dialog or StorePurchaseMode.Outside:
                Dialog = StorePurchaseDialog.Show(known, () => Answer(known, true), () => Answer(known, false));
                break;
            case StorePurchaseMode.Buy: Later(_setting.DelayMs, () => Paid(known)); break;
            case StorePurchaseMode.Cancel: Later(_setting.DelayMs, () => Failed(known, PurchaseFailureReason.UserCancelled, "")); break;
            case StorePurchaseMode.Decline: Later(_setting.DelayMs, () => Failed(known, PurchaseFailureReason.PaymentDeclined, "the payment was declined")); break;
            case StorePurchaseMode.Pending:
                // The 1000L makes the multiplication 64-bit: 3,000,000 seconds become
                // 3,000,000,000 ms, which would not fit an int.
                var pending = NewRecord(known, _nowMs() + _setting.PendingSeconds * 1000L);
                // Added before saving because the save writes the whole account; a failed save
                // takes it out again. The listener hears nothing until the payment completes.
                _account.Pending.Add(pending);
                _buying = null;
                if (!SaveAccount())
                {
                    _account.Pending.Remove(pending);
                    FailLater(known, PurchaseFailureReason.PurchasingUnavailable, NotRecorded);
                    break;
                }
                SchedulePending();
                break;
        }
    }

    private void Answer(StoreProduct product, bool buy)
    {
        // Closing and clearing the dialog comes before either outcome, so a listener that reacts
        // to the cancellation by starting a new purchase is not refused for an open dialog.
        Dialog?.Close();
        Dialog = null;
        if (buy) Later(_setting.DelayMs, () => Paid(product));
        else Failed(product, PurchaseFailureReason.UserCancelled, "");
    }

    private void Paid(StoreProduct product)
    {
        // Cleared before the hand-over, so the listener may start the next purchase from inside
        // ProcessPurchase.
        _buying = null;
        if (!Pay(product, handOver: true)) Failed(product, PurchaseFailureReason.PurchasingUnavailable, NotRecorded);
    }

    private const string NotRecorded = "the purchase cannot be recorded: the store account cannot be written";

    private void Failed(StoreProduct product, PurchaseFailureReason reason, string message)
    {
        _buying = null;
        _listener?.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Definition.Id, reason, message));
    }

    /// <summary>
    /// Used for requests that are turned down. It leaves _buying alone, since that may belong to
    /// another purchase still in progress, and answers at the next frame rather than inside
    /// InitiatePurchase.
    /// </summary>
    private void FailLater(StoreProduct product, PurchaseFailureReason reason, string message)
        => Later(0, () => _listener?.OnPurchaseFailed(product, new PurchaseFailureDescription(product.Definition.Id, reason, message)));

    /// <summary>
    /// The transaction id is "DS." plus 16 hex digits, 19 characters in all; the token is 24 random
    /// bytes written as 48 hex digits.
    /// </summary>
    private StorePurchaseRecord NewRecord(StoreProduct product, long completesAt) => new()
    {
        Sku = product.Definition.Id,
        TransactionId = "DS." + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant(),
        Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant(),
        TimeMs = _nowMs(),
        CompletesAtMs = completesAt,
    };

    /// <summary>The payment: written to the account first, then handed over. False when it cannot be written: then it is not kept either.</summary>
    private bool Pay(StoreProduct product, bool handOver, StorePurchaseRecord? record = null)
    {
        // A completed pending purchase passes its own record and so keeps its transaction id,
        // token and time; other payments get a new one.
        record ??= NewRecord(product, 0);
        record.CompletesAtMs = 0;
        if (record.TimeMs == 0) record.TimeMs = _nowMs();
        _account.Unconfirmed.Add(record);
        var owned = product.Definition.Type != StoreProductType.Consumable;
        // The same record object goes into both lists: confirming removes it from Unconfirmed,
        // while the entry in Owned stays.
        if (owned) _account.Owned.Add(record);
        if (!SaveAccount())
        {
            _account.Unconfirmed.Remove(record);
            if (owned) _account.Owned.Remove(record);
            return false;
        }
        // The result reports only that the payment was recorded; a listener that throws or leaves
        // it unconfirmed does not turn it into a failure.
        if (handOver) HandOver(record);
        return true;
    }

    private bool SaveAccount()
    {
        try
        {
            _account.Save(_setting.ResolvedAccountPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error($"[DesktopStore] the store account {_setting.ResolvedAccountPath} cannot be written ({e.Message}); the purchase is not recorded");
            return false;
        }
    }

    private void HandOver(StorePurchaseRecord record)
    {
        var product = _products.FirstOrDefault(p => p.Definition.Id == record.Sku);
        var listener = _listener;
        // Without a matching product or a listener the record simply remains in Unconfirmed for a
        // later initialisation.
        if (product == null || listener == null) return;
        PurchaseProcessingResult answer;
        try
        {
            answer = listener.ProcessPurchase(new PurchaseEventArgs(WithPurchase(product, record)));
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[DesktopStore] the listener failed on a handed-over purchase; it stays unconfirmed");
            return;
        }
        if (answer == PurchaseProcessingResult.Complete) Confirm(record);
    }

    private void HandOverUnconfirmed()
    {
        // Iterates over a copy because Confirm removes from the list. The Contains check skips a
        // record the listener confirmed while handling an earlier one.
        foreach (var record in _account.Unconfirmed.ToList())
            if (_account.Unconfirmed.Contains(record)) HandOver(record);
    }

    private void SchedulePending()
    {
        foreach (var record in _account.Pending.ToList())
        {
            // An overdue record gives 0 and completes at the next frame: due at 10,000 with the
            // clock at 15,000 is -5,000, clamped to 0. The upper bound keeps the cast to int from
            // overflowing.
            var wait = (int)System.Math.Clamp(record.CompletesAtMs - _nowMs(), 0, int.MaxValue);
            Later(wait, () =>
            {
                // Each call schedules all pending records again, so one record can have several
                // timers. The first to fire removes it and the others stop here, which prevents a
                // double payment.
                if (!_account.Pending.Remove(record)) return;
                var product = _products.FirstOrDefault(p => p.Definition.Id == record.Sku);
                if (product == null) return;
                // Not written: it stays pending in the file and completes at the next initialisation.
                if (!Pay(product, handOver: true, record)) _account.Pending.Add(record);
            });
        }
    }

    public void ConfirmPendingPurchase(StoreProduct product, string? transactionId = null)
    {
        // Without a transaction id the earliest unconfirmed record of the product is taken: of two
        // purchases of one consumable, the first is confirmed and the second stays. No match does
        // nothing.
        var record = _account.Unconfirmed.FirstOrDefault(r => r.Sku == product.Definition.Id && (transactionId == null || r.TransactionId == transactionId));
        if (record != null) Confirm(record);
    }

    private void Confirm(StorePurchaseRecord record)
    {
        _account.Unconfirmed.Remove(record);
        if (!_account.Confirmed.Contains(record.TransactionId)) _account.Confirmed.Add(record.TransactionId);
        _account.Save(_setting.ResolvedAccountPath);
    }

    /// <summary>
    /// Reports only the outcome; the owned purchases themselves are read through Products or
    /// WithId.
    /// </summary>
    public void RestoreTransactions(Action<bool, string?> callback)
        => Later(_setting.DelayMs, () => callback(!_setting.RestoreFails, _setting.RestoreFails ? "the restore is set to fail (" + StoreSetting.RestoreVariable + ")" : null));

    /// <summary>
    /// Builds a new product, so the entries in _products stay free of purchase data. The receipt's
    /// Payload is the same token as PurchaseToken.
    /// </summary>
    private static StoreProduct WithPurchase(StoreProduct product, StorePurchaseRecord record) => new(product.Definition, product.Metadata)
    {
        TransactionId = record.TransactionId,
        PurchaseToken = record.Token,
        Receipt = JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "DesktopStore", ["TransactionID"] = record.TransactionId, ["Payload"] = record.Token }),
        PurchaseTime = DateTimeOffset.FromUnixTimeMilliseconds(record.TimeMs).UtcDateTime,
        Subscription = product.Definition.Type == StoreProductType.Subscription
            ? new SubscriptionInfo(record.Sku, DateTimeOffset.FromUnixTimeMilliseconds(record.TimeMs).UtcDateTime, null, null,
                StoreResult.True, StoreResult.False, StoreResult.False, StoreResult.True, StoreResult.False, StoreResult.False, "",
                TimeSpan.Zero, TimeSpan.Zero, TimeSpan.FromDays(30), TimeSpan.Zero)
            : null,
    };

    /// <summary>Runs the action on the main thread after the delay in the game's time (at the next frame for 0).</summary>
    private static void Later(int ms, Action action)
    {
        async Task Run()
        {
            if (ms > 0) await FrameTask.DelayMs(ms, ignoreTimeScale: true);
            else await FrameTask.NextFrame();
            action();
        }
        // Nobody awaits the task, so this continuation is what brings an exception from the
        // action, including one thrown by a listener, into the log.
        FrameTask.Post(() => Run().ContinueWith(t => LogConsole.Exception(t.Exception!.InnerException!, "[DesktopStore] an answer failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default));
    }

    private sealed class CatalogueEntry
    {
        public string Sku { get; set; } = "";
        public string Type { get; set; } = "";
        public string Title { get; set; } = "";
        public string Description { get; set; } = "";
        public string Price { get; set; } = "";
        public decimal PriceDecimal { get; set; }
        public string Currency { get; set; } = "";

        /// <summary>
        /// Every property read here must be present in each product. A JSON null for a text becomes
        /// an empty string, while priceDecimal must be a number.
        /// </summary>
        public static List<CatalogueEntry> Load(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<CatalogueEntry>();
            foreach (var e in doc.RootElement.GetProperty("products").EnumerateArray())
                list.Add(new CatalogueEntry
                {
                    Sku = e.GetProperty("sku").GetString() ?? "",
                    Type = e.GetProperty("type").GetString() ?? "",
                    Title = e.GetProperty("title").GetString() ?? "",
                    Description = e.GetProperty("description").GetString() ?? "",
                    Price = e.GetProperty("price").GetString() ?? "",
                    PriceDecimal = e.GetProperty("priceDecimal").GetDecimal(),
                    Currency = e.GetProperty("currency").GetString() ?? "",
                });
            return list;
        }

        public StoreProduct ToProduct()
        {
            // The type must match the enum member's name including case: "Consumable" is accepted,
            // "consumable" throws.
            if (!Enum.TryParse<StoreProductType>(Type, out var type)) throw new FormatException("the catalogue's product " + Sku + " has the unknown type " + Type);
            return new StoreProduct(new ProductDefinition(Sku, type), new ProductMetadata(Title, Description, Price, PriceDecimal, Currency));
        }
    }
}
