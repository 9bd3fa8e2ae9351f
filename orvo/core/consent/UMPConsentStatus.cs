namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>The consent form's outcome, as the consent plugin reports it (stored and passed as integers).</summary>
public enum UMPConsentStatus
{
    NotAvailable = -100,
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
