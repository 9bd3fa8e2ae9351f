namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>A consent decision for the analytics transmitters: whether the user is in the EEA and each consent's status.</summary>
public sealed record ConsentData(bool IsEea, IReadOnlyDictionary<ConsentType, ConsentStatus> Consents);

/// <summary>The cloud analytics' consent types.</summary>
public enum ConsentType
{
    AdStorage,
    AnalyticsStorage,
    AdUserData,
    AdPersonalization,
}

public enum ConsentStatus
{
    Granted,
    Denied,
}
