namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>The consent fields the analytics back end knows.</summary>
public static class ConsentFieldName
{
    public const string AdStorage = "ad_storage";
    public const string AnalyticsStorage = "analytics_storage";
    public const string AdPersonalization = "ad_personalization";
    public const string AdUserData = "ad_user_data";
}
