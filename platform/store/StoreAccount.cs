using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Store;

/// <summary>One purchase the desktop store keeps: who paid for what, when, and with which token.</summary>
public sealed class StorePurchaseRecord
{
    [JsonPropertyName("sku")] public string Sku { get; set; } = "";
    [JsonPropertyName("transactionId")] public string TransactionId { get; set; } = "";
    [JsonPropertyName("token")] public string Token { get; set; } = "";
    [JsonPropertyName("time")] public long TimeMs { get; set; }
    /// <summary>When a pending payment completes (Unix ms); 0 for a paid purchase.</summary>
    [JsonPropertyName("completesAt")] public long CompletesAtMs { get; set; }
}

/// <summary>
/// The desktop store's account file: owned non-consumables and subscriptions, purchases handed over and not yet
/// confirmed, payments still pending, and the ids of every confirmed purchase. Written atomically (temporary file,
/// flushed, then renamed over the old one), so a killed process leaves the old or the new file, never a part.
/// </summary>
public sealed class StoreAccount
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    [JsonPropertyName("owned")] public List<StorePurchaseRecord> Owned { get; set; } = new();
    [JsonPropertyName("unconfirmed")] public List<StorePurchaseRecord> Unconfirmed { get; set; } = new();
    [JsonPropertyName("pending")] public List<StorePurchaseRecord> Pending { get; set; } = new();
    [JsonPropertyName("confirmed")] public List<string> Confirmed { get; set; } = new();

    /// <summary>
    /// The account in the file; a new one when there is none. A damaged file is kept aside (<see cref="Engine.KeptCopies"/>)
    /// and a new account begins; a file that cannot be read at all fails the load and is left as it is.
    /// </summary>
    public static StoreAccount Load(string path)
    {
        if (!File.Exists(path)) return new StoreAccount();
        var text = File.ReadAllText(path);
        try
        {
            var account = JsonSerializer.Deserialize<StoreAccount>(text, Options) ?? throw new JsonException("the account is null");
            if (account.Owned == null || account.Unconfirmed == null || account.Pending == null || account.Confirmed == null
                || account.Owned.Concat(account.Unconfirmed).Concat(account.Pending).Any(r => r == null || r.Sku == null || r.TransactionId == null || r.Token == null)
                || account.Confirmed.Any(id => id == null))
                throw new JsonException("the account has empty members");
            return account;
        }
        catch (JsonException e)
        {
            var aside = Engine.KeptCopies.KeepAside(path, "DesktopStore");
            Engine.LogConsole.Error($"[DesktopStore] the store account {path} is damaged ({e.Message}); a new account begins"
                + (aside != null ? " and the file was kept as " + Path.GetFileName(aside) : ""));
            return new StoreAccount();
        }
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, this, Options);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }
}
