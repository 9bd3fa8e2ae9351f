/*
 * Reads and writes the account's rows through extension methods on the property store. LoadAccount
 * fetches the rows in one bundle and builds an Account from them, while the other methods touch
 * single rows. Sensitive rows are written through SetProtected, and both reading paths, Reveal for
 * a bundle and GetProtected for a single row, end in Clear, which decides whether a text must be
 * unprotected or upgraded. No state is held here; the store is the only shared thing. Empty text
 * stands for a missing value throughout.
 */
using System.Globalization;
using Orvo.SDK.Framework.Core.Account.Anonymous;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Identifier;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>
/// The account's durable state in the property store, all under the tag "account": the user, the device last
/// reported, the bound and discrete credentials, the anonymous secret, the providers ever used and the binding
/// strategy last applied. The user, the credentials and the secret are kept protected at rest; a plain row is
/// read as it stands and written back protected. Failures of the store pass to the caller.
/// </summary>
public static class AppPropertyExtensions
{
    public const string TAG = "AppPropertyAccount";

    /// <summary>
    /// Builds the account in the order user, device, credentials, anonymous secret. A user or
    /// device row that cannot be parsed makes the whole load fail, whereas an unreadable credential
    /// is only left out. Loading may also write, because revealing a plain row stores it again in
    /// protected form.
    /// </summary>
    public static async Task<Account> LoadAccount(this AppProperty store)
    {
        var bundle = await store.LoadValuesByTag(PropertyTags.Account);
        var userText = await Reveal(store, bundle, PropertyKeys.AccountOrvoUser);
        var user = string.IsNullOrEmpty(userText) ? null : OrvoUser.FromJson(userText);
        var deviceText = bundle.GetString(PropertyKeys.AccountDevice, "");
        var device = string.IsNullOrEmpty(deviceText) ? null : DeviceInfo.FromJson(deviceText);

        var credentials = new Dictionary<AuthType, Credential>();
        var discrete = new Dictionary<AuthType, Credential>();
        var registry = AuthCredentialManager.Instance;
        // Only types the registry supports are looked up, so a stored credential of another type
        // stays in the store but is missing from the account. Each type has two independent rows,
        // and either, both or neither may be present.
        foreach (var type in registry.SupportedAuthTypes)
        {
            if (await ReadCredential(store, bundle, registry, type, PropertyKeys.BuildAuthCredentialKey(type)) is { } c)
            {
                credentials[type] = c;
                SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Loaded credential for {0} : {1}", type, c), TAG);
            }
            if (await ReadCredential(store, bundle, registry, type, PropertyKeys.BuildDiscreteAuthCredentialKey(type)) is { } d)
            {
                discrete[type] = d;
                SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Loaded discrete credential for {0} : {1}", type, d), TAG);
            }
        }
        // Runs after the loop so that the secret's own row decides the anonymous entry, replacing
        // one the loop may have put there. Unlike GetAnonymousSecretKey, this makes no secret when
        // the row is empty; the account then gets no entry from here.
        var secret = await Reveal(store, bundle, PropertyKeys.AnonymousSecretKey);
        if (!string.IsNullOrEmpty(secret))
        {
            var anonymous = new AnonymousCredential(secret);
            credentials[AuthType.Anonymous] = anonymous;
            SdkLog.D("Loaded anonymous credential : " + anonymous, TAG);
        }
        // The cloud user is passed as null because no row holds it.
        return Account.Restore(user, device, null, credentials, discrete);
    }

    public static Task<bool> SetAccountOrvoUser(this AppProperty store, OrvoUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return SetProtected(store, PropertyKeys.AccountOrvoUser, user.ToJson());
    }

    /// <summary>
    /// The device is stored as plain JSON, which is why it is read with GetString and not through
    /// Clear.
    /// </summary>
    public static Task<bool> SetAccountDevice(this AppProperty store, DeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return store.SetString(PropertyKeys.AccountDevice, device.ToJson());
    }

    public static async Task<DeviceInfo?> GetAccountDevice(this AppProperty store)
    {
        var text = await store.GetString(PropertyKeys.AccountDevice, "");
        return string.IsNullOrEmpty(text) ? null : DeviceInfo.FromJson(text);
    }

    public static Task<bool> SetLatestReportDeviceTimestamp(this AppProperty store, long milliseconds)
        => store.SetLong(PropertyKeys.LatestReportDeviceTimestamp, milliseconds);

    /// <summary>The anonymous secret, made (a random version-4 UUID) and stored on first use.</summary>
    public static async Task<string> GetAnonymousSecretKey(this AppProperty store)
    {
        var secret = await GetProtected(store, PropertyKeys.AnonymousSecretKey);
        // An existing secret is returned unchanged, which keeps the anonymous identity stable
        // between calls; a new one is made only when the row is missing or empty.
        if (!string.IsNullOrEmpty(secret)) return secret;
        secret = IdUtils.UuidV4();
        await SetProtected(store, PropertyKeys.AnonymousSecretKey, secret);
        return secret;
    }

    public static Task<bool> ClearAnonymousSecretKey(this AppProperty store) => store.Remove(PropertyKeys.AnonymousSecretKey);

    /// <summary>
    /// Stores the credential first, then adds its provider name to the history. Add returns false
    /// for a name already there, so saving the same provider again rewrites the credential but not
    /// the history.
    /// </summary>
    public static async Task SaveCredential(this AppProperty store, Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        await SetProtected(store, PropertyKeys.BuildAuthCredentialKey(credential.AuthType), credential.ToJson());
        var names = await store.GetHistoricalSocialAuths();
        if (names.Add(AuthUtils.GetAuthName(credential.AuthType))) await store.SetHistoricalSocialAuths(names);
    }

    /// <summary>
    /// Removes the credential row only; the provider's name stays in the history, which records use
    /// and not current binding.
    /// </summary>
    public static Task<bool> DeleteCredential(this AppProperty store, AuthType authType) => store.Remove(PropertyKeys.BuildAuthCredentialKey(authType));

    /// <summary>
    /// Kept under its own key, so it neither replaces the bound credential of the same type nor
    /// enters the provider history.
    /// </summary>
    public static Task<bool> SaveDiscreteCredential(this AppProperty store, Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return SetProtected(store, PropertyKeys.BuildDiscreteAuthCredentialKey(credential.AuthType), credential.ToJson());
    }

    public static Task<bool> DeleteDiscreteCredential(this AppProperty store, AuthType authType)
        => store.Remove(PropertyKeys.BuildDiscreteAuthCredentialKey(authType));

    public static async Task<HashSet<string>> GetHistoricalSocialAuths(this AppProperty store)
    {
        var text = await store.GetString(PropertyKeys.HistoricalSocialAuths, "");
        // Names are joined with "|", so a name must not contain that character. Empty pieces are
        // dropped: "a||b" gives a and b.
        return text.Length == 0 ? new HashSet<string>() : new HashSet<string>(text.Split('|', StringSplitOptions.RemoveEmptyEntries));
    }

    public static Task<bool> SetHistoricalSocialAuths(this AppProperty store, ISet<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return store.SetString(PropertyKeys.HistoricalSocialAuths, string.Join("|", names.Where(n => !string.IsNullOrEmpty(n))));
    }

    /// <summary>
    /// The awaited text is what the switch matches. An empty or unknown text gives null, meaning
    /// that no strategy is recorded for this type. These words must stay in step with those in
    /// SetCurrentBindCredentialStrategy, or stored choices read back as null.
    /// </summary>
    public static async Task<BindCredentialStrategy?> GetCurrentBindCredentialStrategy(this AppProperty store, AuthType authType)
        => await store.GetString(PropertyKeys.BuildBindCredentialStrategy(authType), "") switch
        {
            "ignore" => BindCredentialStrategy.IgnoreOnConflict,
            "replace" => BindCredentialStrategy.ForceBind,
            "conflict" => BindCredentialStrategy.PromptOnConflict,
            _ => null,
        };

    public static Task<bool> SetCurrentBindCredentialStrategy(this AppProperty store, AuthType authType, BindCredentialStrategy strategy)
        => store.SetString(PropertyKeys.BuildBindCredentialStrategy(authType), strategy switch
        {
            BindCredentialStrategy.IgnoreOnConflict => "ignore",
            BindCredentialStrategy.ForceBind => "replace",
            BindCredentialStrategy.PromptOnConflict => "conflict",
            _ => "",
        });

    /// <summary>Writes back the device-wide entries of <paramref name="previous"/>, taken before an account switch.</summary>
    public static Task<bool> MigrateDeviceSharedData(this AppProperty store, PropertyBundle previous)
    {
        ArgumentNullException.ThrowIfNull(previous);
        // Empty values are skipped so that they cannot overwrite what the store holds now, and
        // entries not marked as device-shared stay behind with the previous account.
        var shared = new PropertyBundle(previous.Where(p => p.Key.IsDeviceSharedProperty && !string.IsNullOrEmpty(p.Value)));
        return store.SetProperties(shared);
    }

    // ---- protected rows ----

    private static async Task<Credential?> ReadCredential(AppProperty store, PropertyBundle bundle, AuthCredentialManager registry, AuthType type, PropertyKey key)
    {
        // The try covers revealing, writing back and parsing, so a failure in any of them costs
        // this one credential and the load goes on. The row itself is not deleted.
        try
        {
            var text = await Reveal(store, bundle, key);
            return string.IsNullOrEmpty(text) ? null : registry.DeserializeCredential(type, text);
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format(CultureInfo.InvariantCulture, "The stored credential {0} cannot be read: {1}", key.Name, e.Message), TAG);
            return null;
        }
    }

    private static Task<bool> SetProtected(AppProperty store, PropertyKey key, string clear)
        => store.SetString(key, ProtectedValues.Protect(clear));

    private static async Task<string> GetProtected(AppProperty store, PropertyKey key)
    {
        var stored = await store.GetString(key, "");
        return await Clear(store, key, stored);
    }

    /// <summary>
    /// Takes the text from the bundle already loaded and needs the store only for a possible
    /// write-back; the bundle keeps the old text.
    /// </summary>
    private static Task<string> Reveal(AppProperty store, PropertyBundle bundle, PropertyKey key) => Clear(store, key, bundle.GetString(key, ""));

    /// <summary>The clear value of a stored row; a plain row is written back protected.</summary>
    private static async Task<string> Clear(AppProperty store, PropertyKey key, string stored)
    {
        // The order of the checks matters: empty text is returned without being protected, and
        // protected text is unwrapped before the write-back, which would otherwise protect it a
        // second time. A plain row passes through the last step once, since the next read finds it
        // protected.
        if (stored.Length == 0) return "";
        if (ProtectedValues.IsProtected(stored)) return ProtectedValues.Unprotect(stored);
        await store.SetString(key, ProtectedValues.Protect(stored));
        SdkLog.D("Protected the plain entry " + key.Name, TAG);
        return stored;
    }
}
