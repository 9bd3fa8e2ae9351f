using Orvo.SDK.Framework.Core.Consent;
using System.Globalization;
using Platform.Cloud;

namespace Orvo.SDK.Framework.Core.Firebase.Wrapper;

/// <summary>The cloud analytics: events with typed parameters, user properties, screens, user id, app-instance id.</summary>
public sealed class FirebaseAnalyticsWrapper : IFirebaseAnalytics
{
    /// <summary>What the screen-view event names as the screen class: the host's one activity.</summary>
    public const string MainActivityName = "KestrolanActivity";
    public const double InstanceIdTimeoutSeconds = 10;

    public static readonly FirebaseAnalyticsWrapper Instance = new();

    private FirebaseAnalyticsWrapper() { }

    public void LogEvent(string eventName, IDictionary<string, object?> parameters)
    {
        var converted = new List<CloudParameter>(parameters.Count);
        foreach (var (key, value) in parameters) converted.Add(ToParameter(key, value));
        DesktopCloud.Current.LogEvent(eventName, converted);
    }

    /// <summary>
    /// A parameter in the analytics' own types: text as is, booleans as "true"/"false", integers as 64-bit
    /// integers, floating and decimal numbers as doubles, anything else as its text (none as "").
    /// </summary>
    public static CloudParameter ToParameter(string key, object? value) => value switch
    {
        string s => CloudParameter.Text(key, s),
        bool b => CloudParameter.Text(key, b ? "true" : "false"),
        int i => CloudParameter.Long(key, i),
        long l => CloudParameter.Long(key, l),
        float f => CloudParameter.Double(key, f),
        double d => CloudParameter.Double(key, d),
        decimal m => CloudParameter.Double(key, (double)m),
        null => CloudParameter.Text(key, ""),
        _ => CloudParameter.Text(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    public void SetUserProperty(string key, string? value) => DesktopCloud.Current.SetUserProperty(key, value);

    public void SetScreenName(string screenName) => DesktopCloud.Current.LogScreenView(screenName, MainActivityName);

    public void SetUserId(string? userId) => DesktopCloud.Current.SetAnalyticsUserId(userId);

    public Task<string> GetInstanceId() => CloudWait.Within(DesktopCloud.Current.GetAppInstanceIdAsync(), InstanceIdTimeoutSeconds, "getAppInstanceId");

    /// <summary>The consent of each type, by its wire name ("ad_storage", ...), as "granted" or "denied".</summary>
    public void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent)
    {
        var wire = new Dictionary<string, string>(consent.Count);
        foreach (var (type, status) in consent)
            wire[type switch
            {
                ConsentType.AdStorage => "ad_storage",
                ConsentType.AnalyticsStorage => "analytics_storage",
                ConsentType.AdPersonalization => "ad_personalization",
                _ => "ad_user_data",
            }] = status == ConsentStatus.Granted ? "granted" : "denied";
        DesktopCloud.Current.SetConsent(wire);
    }
}

/// <summary>The cloud crash reporter.</summary>
public sealed class FirebaseCrashlyticsWrapper : IFirebaseCrashlytics
{
    public static readonly FirebaseCrashlyticsWrapper Instance = new();

    private FirebaseCrashlyticsWrapper() { }

    public void Log(string message) => DesktopCloud.Current.CrashLog(message);

    public void LogException(Exception exception) => DesktopCloud.Current.CrashLogException(exception);

    public void SetCustomKey(string key, string value) => DesktopCloud.Current.CrashSetCustomKey(key, value);

    public void SetUserId(string? identifier) => DesktopCloud.Current.CrashSetUserId(identifier);

    public void SetCrashlyticsCollectionEnabled(bool enabled) => DesktopCloud.Current.CrashCollectionEnabled = enabled;

    public void SetUncaughtExceptionAsFatal(bool enabled) => DesktopCloud.Current.UncaughtExceptionAsFatal = enabled;
}

/// <summary>The cloud push messaging: the message and token events, and the token request (continued on the main thread).</summary>
public sealed class FirebaseCloudMessagingWrapper : IFirebaseCloudMessaging
{
    public const double TokenTimeoutSeconds = 30;

    public static readonly FirebaseCloudMessagingWrapper Instance = new();

    private FirebaseCloudMessagingWrapper() { }

    public void Initialize(EventHandler<MessageReceivedEventArgs> onMessageReceived, EventHandler<TokenReceivedEventArgs> onTokenReceived)
    {
        var cloud = DesktopCloud.Current;
        cloud.MessageReceived += m => onMessageReceived(cloud, new MessageReceivedEventArgs(m));
        cloud.TokenReceived += t => onTokenReceived(cloud, new TokenReceivedEventArgs(t));
    }

    public Task<string> GetToken() => CloudWait.Within(DesktopCloud.Current.GetTokenAsync(), TokenTimeoutSeconds, "getToken");
}

/// <summary>The cloud authentication: custom-token sign-in, its result continued on the main thread.</summary>
public sealed class FirebaseAuthWrapper : IFirebaseAuth
{
    public const double SignInTimeoutSeconds = 30;

    public static readonly FirebaseAuthWrapper Instance = new();

    private FirebaseAuthWrapper() { }

    public Task<CloudUser> SignInWithCustomTokenAsync(string token)
        => CloudWait.Within(DesktopCloud.Current.SignInWithCustomTokenAsync(token), SignInTimeoutSeconds, "signInWithCustomToken");
}
