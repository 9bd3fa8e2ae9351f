using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// The base of the transmitters: everything but <see cref="Transmit"/> and <see cref="TransmitProperty"/> has a
/// default, and the identifiers arrive as user properties named after them.
/// </summary>
public abstract class AnalyticsTransmitter : IAnalyticsTransmitter
{
    public virtual Task Prepare() => Task.CompletedTask;

    public virtual Task Initialize() => Task.CompletedTask;

    public virtual void OnFirebaseMessageReceived(object? sender, MessageReceivedEventArgs message) { }

    public virtual void OnFCMTokenReceived(object? sender, TokenReceivedEventArgs token) { }

    public virtual void SetConsent(ConsentData consentData) { }

    public virtual void RefreshId() { }

    public abstract AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters,
        AnalyticsCapabilities capabilities, AppEventOptions? options);

    public virtual Task<TrackRevenueResult> TransmitAdRevenue(ImpressionData impressionData) => Task.FromResult(TrackRevenueResult.Empty);

    public abstract void TransmitProperty(string key, string? value);

    public virtual void TransmitUserId(string id) => TransmitProperty("user_id", id);

    public virtual void TransmitAdjustId(string id) => TransmitProperty("adjust_id", id);

    public virtual void TransmitAppsFlyerId(string id) => TransmitProperty("appsflyer_id", id);

    public virtual void TransmitDeviceId(string id) => TransmitProperty("device_id", id);

    public virtual void TransmitFirebaseId(string id) => TransmitProperty("firebase_id", id);

    public virtual void TransmitGpsAdId(string id) => TransmitProperty("gps_ad_id", id);

    public virtual void TransmitABProperties(IDictionary<string, string> properties) { }

    public virtual void TransmitRevenue() { }

    /// <summary>Reports an event that this transmitter queued and delivered late, for the recorder and the journal.</summary>
    public void DeferredRecordEvent(string name, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities)
        => OrvoAnalytics.Instance.DeferredRecordEvent(name, parameters, capabilities);
}
