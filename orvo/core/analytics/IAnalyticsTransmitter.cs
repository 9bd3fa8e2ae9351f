using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// A pluggable analytics sink that the hub drives besides its built-in ones. The hub calls it on the main thread,
/// in registration order; the awaited operations are bounded by the hub's time limits.
/// </summary>
public interface IAnalyticsTransmitter
{
    Task Prepare();
    Task Initialize();
    void OnFirebaseMessageReceived(object? sender, MessageReceivedEventArgs message);
    void OnFCMTokenReceived(object? sender, TokenReceivedEventArgs token);
    void SetConsent(ConsentData consentData);
    void RefreshId();

    /// <summary>Delivers one event; the result names the sinks it reached (the hub merges them).</summary>
    AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities, AppEventOptions? options);

    Task<TrackRevenueResult> TransmitAdRevenue(ImpressionData impressionData);
    void TransmitProperty(string key, string? value);
    void TransmitUserId(string id);
    void TransmitAdjustId(string id);
    void TransmitAppsFlyerId(string id);
    void TransmitDeviceId(string id);
    void TransmitFirebaseId(string id);
    void TransmitGpsAdId(string id);
    void TransmitABProperties(IDictionary<string, string> properties);
}
