namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>Where a test device pretends to be when the consent form is requested.</summary>
public enum UMPConsentDebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}
