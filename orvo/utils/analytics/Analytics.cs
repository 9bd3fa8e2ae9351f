namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>
/// The analytics facade that modules below the SDK core log through. The core's hub derives from it; every
/// new instance becomes <see cref="AnalyticsUtils.Analytics"/> (the last one constructed wins).
/// </summary>
public abstract class Analytics
{
    protected Analytics() => AnalyticsUtils.Register(this);

    public abstract bool ReleaseMode();

    public abstract Task<string?> GetAppInstanceId();

    public abstract void SetScreen(string screenName, AnalyticsCapabilities? capabilities);

    public abstract void LogEvent(string eventName, IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions);

    public abstract void LogEventEx(string eventName, string? itemCategory, string? itemName, double? value,
        IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions);

    public abstract Task SetUserProperty(string key, string? value, AnalyticsCapabilities? overrideCapabilities);

    public abstract void LogException(Exception exception, string? stackTrace);

    public abstract void LogFirebase(string message);
}
