namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>The app-tracking authorisation; <see cref="Unknown"/> until read, and after a failed read.</summary>
public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
    Unknown = 4,
}
