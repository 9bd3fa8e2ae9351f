namespace Orvo.SDK.Framework.Core.Firebase;

/// <summary>The kinds of consent the cloud analytics keeps; their wire names are those of <c>ConsentFieldName</c>.</summary>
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
