/*
 * Spreads identifiers, user properties, the current screen and consent from one call to Firebase,
 * the collector and the registered transmitters. The Apply methods that do anything differ only in
 * the callbacks they hand to ApplyId, which fixes the order of sinks, storage and journal; some
 * also go through SetUserProperty or UpdateUserIdentification. Capabilities decide whether the
 * collector and, for properties and screens, Firebase take part, while the transmitters are
 * reached whatever they say. RefreshConsents stands apart: it turns the purpose string into
 * consent flags and hands them to Firebase and the transmitters.
 */
using System.Text.Json;
using Engine;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Foundation;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics;

// Identifiers, user properties, the screen and consent.
public sealed partial class OrvoAnalytics
{
    // Identifiers appear in log and journal lines only partly hidden.
    private const int VisibleIdChars = 4;

    public void ApplyFirebaseId(string? id, bool persistent)
        => ApplyId(id, persistent, "FirebaseId is empty", null, static (c, v) => c.SetFirebaseId(v),
            v => UpdateUserIdentification(firebaseAppInstanceId: v), PropertyKeys.AnalyticsFirebaseId, static (t, v) => t.TransmitFirebaseId(v), "firebase_id=");

    /// <summary>
    /// The id goes out twice on purpose of the two callbacks: SetUserProperty sends it as a
    /// property, then TransmitDeviceId as an id. A transmitter that keeps the base class default
    /// therefore gets the "device_id" property two times.
    /// </summary>
    public void ApplyDeviceId(string? id, bool persistent)
        => ApplyId(id, persistent, "DeviceId is empty", v =>
            {
                DeviceId = v;
                // Not awaited, and not governed by persistent: SetUserProperty stores its own copy
                // under a general key whenever AppProperty is initialized.
                SetUserProperty("device_id", v, null).Forget();
            }, static (c, v) => c.SetDeviceId(v), null, PropertyKeys.AnalyticsDeviceId, static (t, v) => t.TransmitDeviceId(v), "device_id=");

    /// <summary>
    /// No identification callback, because UserIdentification holds no adjust id; only the
    /// collector, the store and the transmitters get it.
    /// </summary>
    public void ApplyAdjustId(string? id, bool persistent)
        => ApplyId(id, persistent, "AdjustId is empty", null, static (c, v) => c.SetAdjustId(v), null, PropertyKeys.AnalyticsAdjustId,
            static (t, v) => t.TransmitAdjustId(v), "adjust_id=");

    public void ApplyAppsFlyerId(string? id, bool persistent)
        => ApplyId(id, persistent, "AppsFlyerId is empty", v =>
            {
                SetUserProperty("appsflyer_id", v, null).Forget();
                SdkLog.I("SetFirebaseAppsflyerId: " + v.ToSecretString(VisibleIdChars), Tag);
            }, static (c, v) => c.SetAppsflyerId(v), v => UpdateUserIdentification(appsflyerId: v), PropertyKeys.AnalyticsAppsFlyerId,
            static (t, v) => t.TransmitAppsFlyerId(v), "appsflyer_id=");

    public void ApplyGoogleAdId(string? id, bool persistent)
        => ApplyId(id, persistent, "GooglePlayService Ad ID is empty", null, static (c, v) => c.SetAdId(v), v => UpdateUserIdentification(gpsAdId: v),
            PropertyKeys.AnalyticsAdId, static (t, v) => t.TransmitGpsAdId(v), "gps_ad_id=");

    /// <summary>
    /// The journal name must stay exactly "user_id=", since ApplyId compares against it to keep
    /// this id out of RegisterIdentifier.
    /// </summary>
    public void ApplyUserId(string? id, bool persistent)
        => ApplyId(id, persistent, "UserId is empty", v => OrvoFoundation.SafeRun(() =>
            {
                // Firebase gets the user id without a look at Capabilities, unlike a user
                // property.
                FirebaseDelegate.Analytics.SetUserId(v);
                FirebaseDelegate.Crashlytics.SetUserId(v);
            }), static (c, v) => c.SetUid(v), null, PropertyKeys.AnalyticsUserId, static (t, v) => t.TransmitUserId(v), "user_id=");

    /// <summary>Nothing on this platform.</summary>
    public void ApplyIdfa(string? id, bool persistent) { }

    /// <summary>Nothing on this platform.</summary>
    public void ApplyIdfv(string? id, bool persistent) { }

    /// <summary>
    /// The shared path of the identifiers. Null callbacks are skipped, so a caller passes only the
    /// sinks that apply to its id. The collector callback runs only with the Orvo capability; the
    /// transmitters and the journal come last, after the record and the store have been started.
    /// </summary>
    private void ApplyId(string? id, bool persistent, string emptyWarning, Action<string>? cloud, Action<IOrvoCollector, string> collector,
        Action<string>? identification, PropertyKey key, Action<IAnalyticsTransmitter, string> transmit, string journalName)
    {
        // An empty id stops here, so it can't overwrite a value that a sink or the store already
        // holds.
        if (string.IsNullOrEmpty(id))
        {
            SdkLog.W(emptyWarning, Tag);
            return;
        }
        // Before any sink sees it, so no line of theirs shows it whole. The user id is the account's, not the device's.
        if (journalName != "user_id=") SdkLog.RegisterIdentifier(id);
        cloud?.Invoke(id);
        if (Capabilities.HasCapability(AnalyticsCapabilities.Orvo)) SafeRunAnalyticAction(() => collector(AnalyticsLinks.Collector, id));
        identification?.Invoke(id);
        // Until AppProperty is initialized the id reaches the sinks but isn't stored. The write
        // isn't awaited, so the caller can't tell from the return that it has finished.
        if (persistent && AppProperty.IsInitialized) StoreQuietly(key, id).Forget();
        foreach (var t in SnapshotTransmitters()) OrvoFoundation.SafeRun(() => transmit(t, id));
        if (_persistentAnalytics) WriteJournal("[PROPS] " + journalName + id.ToSecretString(VisibleIdChars));
    }

    private static async Task StoreQuietly(PropertyKey key, string value)
    {
        try
        {
            await AppProperty.Instance.SetString(key, value);
        }
        catch (Exception e)
        {
            // Callers forget the task, so a failure is turned into a warning here. It names the
            // key and leaves out the value.
            SdkLog.W("Failed to store " + key.Name + ": " + e.Message, Tag);
        }
    }

    /// <summary>Replaces every given field that differs and publishes the record when anything changed; the adjust id has no field.</summary>
    public void UpdateUserIdentification(string? firebaseAppInstanceId = null, string? idfa = null, string? adjustId = null,
        string? gpsAdId = null, string? idfv = null, string? appsflyerId = null)
    {
        // Comes before the early return, so the adjust id is registered too although it can never
        // change the record.
        foreach (var id in new[] { firebaseAppInstanceId, idfa, adjustId, gpsAdId, idfv, appsflyerId }) SdkLog.RegisterIdentifier(id);
        var c = _userIdentificationSubject.Value;
        // Null means "not given" and leaves a field alone, so this method can't reset a field to
        // null. An empty string counts as given: "" against a current null differs and replaces
        // it.
        static bool Differs(string? given, string? current) => given != null && given != current;
        if (!Differs(firebaseAppInstanceId, c.FirebaseAppInstanceId) && !Differs(idfa, c.Idfa) && !Differs(gpsAdId, c.GpsAdId)
            && !Differs(idfv, c.Idfv) && !Differs(appsflyerId, c.AppsflyerId)) return;
        // Builds a whole new record rather than changing the current one. With firebase "a" and no
        // gps id, a call with gpsAdId "g" publishes "a" and "g". The firebase id falls back to "",
        // while the other fields may stay null.
        var next = new UserIdentification(
            (Differs(firebaseAppInstanceId, c.FirebaseAppInstanceId) ? firebaseAppInstanceId : c.FirebaseAppInstanceId) ?? "",
            Differs(idfa, c.Idfa) ? idfa : c.Idfa,
            Differs(gpsAdId, c.GpsAdId) ? gpsAdId : c.GpsAdId,
            Differs(idfv, c.Idfv) ? idfv : c.Idfv,
            Differs(appsflyerId, c.AppsflyerId) ? appsflyerId : c.AppsflyerId);
        _userIdentificationSubject.AddEx(next);
        SdkLog.D(string.Format("updateUserIdentification: {0}", SecretText(next)), Tag);
    }

    /// <summary>
    /// Masks a copy, so the published record keeps its full values and only the log line is
    /// shortened. Null fields stay null.
    /// </summary>
    private static string SecretText(UserIdentification u)
        => new UserIdentification(u.FirebaseAppInstanceId.ToSecretString(VisibleIdChars), u.Idfa?.ToSecretString(VisibleIdChars),
            u.GpsAdId?.ToSecretString(VisibleIdChars), u.Idfv?.ToSecretString(VisibleIdChars), u.AppsflyerId?.ToSecretString(VisibleIdChars)).ToString();

    // ---- user properties and the screen ----

    public override async Task SetUserProperty(string key, string? value, AnalyticsCapabilities? overrideCapabilities)
        => await SetFusionUserProperty(key, value, overrideCapabilities);

    /// <summary>
    /// The override replaces the hub's capabilities for Firebase and the collector only; the
    /// transmitters get the property either way. A null value is passed on as null but stored as
    /// "". The returned task doesn't wait for the store.
    /// </summary>
    private async Task SetFusionUserProperty(string key, string? value, AnalyticsCapabilities? overrideCapabilities)
    {
        var caps = overrideCapabilities ?? Capabilities;
        if (caps.HasCapability(AnalyticsCapabilities.Firebase))
            OrvoFoundation.SafeRun(() => FirebaseDelegate.Analytics.SetUserProperty(key, value));
        if (caps.HasCapability(AnalyticsCapabilities.Orvo)) SafeRunAnalyticAction(() => AnalyticsLinks.Collector.SetUserProperty(key, value));
        TransmitProperty(key, value);
        if (AppProperty.IsInitialized) StoreQuietly(PropertyKey.General(key, "user_property", "user_property"), value ?? "").Forget();
        await Task.CompletedTask;
    }

    private void TransmitProperty(string key, string? value)
    {
        foreach (var t in SnapshotTransmitters()) OrvoFoundation.SafeRun(() => t.TransmitProperty(key, value));
        if (_persistentAnalytics) WriteJournal("[PROPS] " + key + "=" + (IdentifierKeys.Contains(key) ? value.ToSecretString(VisibleIdChars) : value));
    }

    // User properties that carry an identifier, hidden in the journal like the ids themselves.
    private static readonly HashSet<string> IdentifierKeys = new(StringComparer.Ordinal)
    {
        "firebase_id", "device_id", "adjust_id", "appsflyer_id", "gps_ad_id", "user_id",
    };

    /// <summary>Sends a new screen; the current one again does nothing, an empty one only warns and becomes current.</summary>
    public override void SetScreen(string screenName, AnalyticsCapabilities? capabilities)
    {
        // Compares with the last name given, even an empty one: "home", "", "home" sends "home"
        // twice, because the empty name became current in between.
        if (screenName == ScreenName) return;
        if (string.IsNullOrEmpty(screenName)) SdkLog.W("ScreenName is empty", Tag);
        else
        {
            var caps = capabilities ?? Capabilities;
            if (caps.HasCapability(AnalyticsCapabilities.Firebase)) OrvoFoundation.SafeRun(() => FirebaseDelegate.Analytics.SetScreenName(screenName));
            if (caps.HasCapability(AnalyticsCapabilities.Orvo)) SafeRunAnalyticAction(() => AnalyticsLinks.Collector.SetScreen(screenName));
            TransmitProperty("screen_name", screenName);
        }
        ScreenName = screenName ?? "";
    }

    // ---- consent ----

    /// <summary>
    /// Reads the privacy purposes and turns them into the four consent flags (ad storage, analytics storage, ad
    /// personalisation, ad user data); an empty result means non-EEA. The one call of the hub that fails towards
    /// its caller.
    /// </summary>
    public async Task<string> RefreshConsents(AnalyticsConfig? analyticsConfig)
    {
        try
        {
            var config = analyticsConfig ?? AnalyticsLinks.AnalyticsConfig() ?? new AnalyticsConfig();
            var purposes = await AnalyticsLinks.GetPurposeConsents() ?? "";
            // The await may resume on another thread, and the transmitters and Firebase are to be
            // called on the main one.
            await MainThread.Switch();
            SdkLog.I("refreshConsents: '" + purposes + "'", Tag);
            if (purposes.Length == 0)
            {
                // Each of the non-EEA exits tells the transmitters alone: Firebase gets no
                // SetConsent and the stored flags aren't updated.
                NotEea();
                return "";
            }
            if (!ConsentPurposeRegExp.IsMatch(purposes))
            {
                SdkLog.I("invalid consents " + purposes, Tag);
                NotEea();
                return "";
            }
            var countries = config.DmaCountries;
            // An empty country list means no limit by country; otherwise the code must be in the
            // list.
            if (countries.Count > 0)
            {
                var code = AnalyticsLinks.CountryCode();
                if (!countries.Contains(code))
                {
                    SdkLog.I("invalid country " + code, Tag);
                    NotEea();
                    return "";
                }
            }
            // Character i sets bit i, which stands for purpose i+1, so "1010" gives bits 0 and 2,
            // that is 5. The masks use the same layout: 65 is bits 0 and 6, purposes 1 and 7.
            // Characters past the 32nd are ignored.
            long bits = 0;
            for (var i = 0; i < Math.Min(purposes.Length, 32); i++)
                if (purposes[i] == '1') bits |= 1L << i;
            // The index is the position in the mask list, where ad user data is 2 and ad
            // personalisation 3. Swapping them would apply the wrong mask.
            var consents = new Dictionary<ConsentType, ConsentStatus>
            {
                [ConsentType.AdStorage] = config.GoogleDmaGranted(0, bits),
                [ConsentType.AnalyticsStorage] = config.GoogleDmaGranted(1, bits),
                [ConsentType.AdPersonalization] = config.GoogleDmaGranted(3, bits),
                [ConsentType.AdUserData] = config.GoogleDmaGranted(2, bits),
            };
            SdkLog.D("setConsents consentsData: " + JsonSerializer.Serialize(consents.ToDictionary(p => WireName(p.Key), p => WireName(p.Value))), Tag);
            FirebaseDelegate.Analytics.SetConsent(consents);
            // The order here is not that of the masks: personalisation comes before user data.
            // With only ad storage and ad user data granted the result is "1001". The string is
            // stored, logged and returned, so its order must hold.
            var flags = string.Concat(Flag(consents[ConsentType.AdStorage]), Flag(consents[ConsentType.AnalyticsStorage]),
                Flag(consents[ConsentType.AdPersonalization]), Flag(consents[ConsentType.AdUserData]));
            SdkLog.D("setConsents success! " + flags, Tag);
            DispatchConsents(new ConsentData(true, consents));
            // Without an initialized AppProperty nothing is compared or stored, and "dma_gg" is
            // then sent in debug mode only.
            var changed = AppProperty.IsInitialized && await AppProperty.Instance.UpdateGoogleDma(flags);
            await MainThread.Switch();
            if (changed || AnalyticsLinks.DebugMode())
                LogEvent("dma_gg", new Dictionary<string, object?> { ["purpose"] = purposes, ["result"] = flags }, null);
            return flags;
        }
        catch (Exception e)
        {
            // The transmitters may already hold the new consent at this point, for instance when
            // UpdateGoogleDma throws after the dispatch.
            SdkLog.E(string.Format("setConsents error! {0}", e), Tag);
            throw;
        }
    }

    private static string Flag(ConsentStatus s) => s == ConsentStatus.Granted ? "1" : "0";

    /// <summary>
    /// Any type not named here falls through to the ad user data name, so a new ConsentType needs
    /// its own arm.
    /// </summary>
    internal static string WireName(ConsentType t) => t switch
    {
        ConsentType.AdStorage => ConsentFieldName.AdStorage,
        ConsentType.AnalyticsStorage => ConsentFieldName.AnalyticsStorage,
        ConsentType.AdPersonalization => ConsentFieldName.AdPersonalization,
        _ => ConsentFieldName.AdUserData,
    };

    internal static string WireName(ConsentStatus s) => s == ConsentStatus.Granted ? "granted" : "denied";

    /// <summary>
    /// Says "doesn't apply" through the false flag and an empty map, rather than listing the four
    /// types as denied.
    /// </summary>
    public void NotEea() => DispatchConsents(new ConsentData(false, new Dictionary<ConsentType, ConsentStatus>()));

    public void DispatchConsents(ConsentData consentData)
    {
        foreach (var t in SnapshotTransmitters()) OrvoFoundation.SafeRun(() => t.SetConsent(consentData));
    }
}
