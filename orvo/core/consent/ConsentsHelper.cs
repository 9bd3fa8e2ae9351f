/*
 * Maps tracking and consent-form statuses to fixed report words, without state; ConsentManager
 * sends the tracking word as the user property "att_status".
 */
namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>The words the analytics reports use for the consent and tracking statuses.</summary>
public static class ConsentsHelper
{
    /// <summary>
    /// The plugin's integer is cast unchecked, so an undefined value such as 7 falls through to
    /// "unknown", like Unknown (4).
    /// </summary>
    public static string ToAttSummary(TrackingAuthorizationStatus status) => status switch
    {
        TrackingAuthorizationStatus.NotDetermined => "notDetermined",
        TrackingAuthorizationStatus.Restricted => "restricted",
        TrackingAuthorizationStatus.Denied => "denied",
        TrackingAuthorizationStatus.Authorized => "authorized",
        _ => "unknown",
    };

    public static string ToGdprStatusSummary(UMPConsentStatus status) => status switch
    {
        UMPConsentStatus.NotAvailable => "notAvailable",
        UMPConsentStatus.NotRequired => "notRequired",
        UMPConsentStatus.Required => "required",
        UMPConsentStatus.Obtained => "obtained",
        _ => "unknown",
    };
}
