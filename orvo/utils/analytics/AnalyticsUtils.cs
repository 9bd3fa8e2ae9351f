using Engine;

namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>
/// The static door to the current <see cref="Analytics"/> facade. Until one exists every call does nothing.
/// An engine reset forgets the facade, as it forgets the SDK instance.
/// </summary>
public static class AnalyticsUtils
{
    public const string Unknown = "unknown";

    private static Analytics? _analytics;

    static AnalyticsUtils()
    {
        EngineLoop.AfterReset += () => Volatile.Write(ref _analytics, null);
    }

    /// <summary>The current facade, null until one is constructed.</summary>
    public static Analytics? Analytics => Volatile.Read(ref _analytics);

    internal static void Register(Analytics analytics) => Volatile.Write(ref _analytics, analytics);

    public static void SetScreen(string screenName) => Analytics?.SetScreen(screenName, null);

    public static void LogEvent(string eventName, IDictionary<string, object?>? parameters = null)
        => Analytics?.LogEvent(eventName, parameters, null);

    public static void LogEventEx(string eventName, string? itemCategory, string? itemName, double? value = null,
        IDictionary<string, object?>? parameters = null)
        => Analytics?.LogEventEx(eventName, itemCategory, itemName, value, parameters, null);

    public static async Task SetUserProperty(string key, string? value)
    {
        var analytics = Analytics;
        if (analytics != null) await analytics.SetUserProperty(key, value, null);
    }

    public static void LogException(Exception exception, string? stackTrace = null) => Analytics?.LogException(exception, stackTrace);

    public static void LogFirebase(string message) => Analytics?.LogFirebase(message);

    /// <summary>The value, or "unknown" when it is null or empty (a blank stays as it is).</summary>
    public static string ValueOrUnknown(string? value) => string.IsNullOrEmpty(value) ? Unknown : value;
}
