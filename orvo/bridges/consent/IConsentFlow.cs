namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>
/// The four operations of the consent plugin that the consent manager uses. Statuses are the integers of
/// <see cref="UMPConsentStatus"/> and <see cref="TrackingAuthorizationStatus"/>. The manager bounds every wait
/// on them, so an implementation adds no time limit of its own.
/// </summary>
public interface IConsentFlow
{
    /// <summary>Makes the receiver of the plugin's callbacks.</summary>
    Task Init();

    /// <summary>Requests the consent form; an absent geography means EEA (1). Answers the form's status, -100 without a form.</summary>
    Task<int> RequestGdpr(int? debugGeography, string? testDeviceId);

    Task<int> GetTrackingAuthorizationStatus();

    Task<bool> ResetGdpr();
}
