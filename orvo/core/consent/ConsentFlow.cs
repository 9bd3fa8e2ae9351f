namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>
/// Where the consent manager reaches the consent plugin: the plugin bridge <see cref="Orvo.Consent.OrvoConsentFlow"/>.
/// Set to null, the entry answers like a device without the plugin: init completes, a request gives -100 (no
/// form), the tracking status is 3 (authorised, as on this platform) and a reset is false.
/// </summary>
public static class ConsentFlow
{
    private static IConsentFlow _instance = global::Orvo.Consent.OrvoConsentFlow.Instance;

    public static IConsentFlow Instance
    {
        get => _instance;
        set => _instance = value ?? NoConsentPlugin.Instance;
    }

    private sealed class NoConsentPlugin : IConsentFlow
    {
        public static readonly NoConsentPlugin Instance = new();

        public Task Init() => Task.CompletedTask;

        public Task<int> RequestGdpr(int? debugGeography, string? testDeviceId) => Task.FromResult((int)UMPConsentStatus.NotAvailable);

        public Task<int> GetTrackingAuthorizationStatus() => Task.FromResult((int)TrackingAuthorizationStatus.Authorized);

        public Task<bool> ResetGdpr() => Task.FromResult(false);
    }
}
