using Orvo.SDK.Framework.Core.Consent;
using Platform.Cloud;

namespace Orvo.SDK.Framework.Core.Firebase;

/// <summary>The cloud back-end analytics the SDK uses.</summary>
public interface IFirebaseAnalytics
{
    void LogEvent(string eventName, IDictionary<string, object?> parameters);
    void SetUserProperty(string key, string? value);
    void SetScreenName(string screenName);
    void SetUserId(string? userId);
    Task<string> GetInstanceId();
    void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent);
}

/// <summary>The cloud back-end crash reporter the SDK uses.</summary>
public interface IFirebaseCrashlytics
{
    void Log(string message);
    void LogException(Exception exception);
    void SetCustomKey(string key, string value);
    void SetUserId(string? identifier);
    void SetCrashlyticsCollectionEnabled(bool enabled);
    void SetUncaughtExceptionAsFatal(bool enabled);
}

/// <summary>The cloud back-end push messaging the SDK uses.</summary>
public interface IFirebaseCloudMessaging
{
    void Initialize(EventHandler<MessageReceivedEventArgs> onMessageReceived, EventHandler<TokenReceivedEventArgs> onTokenReceived);
    Task<string> GetToken();
}

/// <summary>The cloud back-end authentication the SDK uses.</summary>
public interface IFirebaseAuth
{
    Task<CloudUser> SignInWithCustomTokenAsync(string token);
}

/// <summary>A push message as the messaging service hands it over.</summary>
public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(CloudMessage? message) => Message = message;

    public CloudMessage? Message { get; }
}

/// <summary>A new push token as the messaging service hands it over.</summary>
public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) => Token = token;

    public string Token { get; }
}

/// <summary>
/// The SDK's only way to the cloud back end: the four wrappers, made once, and the remote-configuration service
/// of the back end currently installed.
/// </summary>
public static class FirebaseDelegate
{
    public static readonly IFirebaseAnalytics Analytics = Wrapper.FirebaseAnalyticsWrapper.Instance;
    public static readonly IFirebaseCrashlytics Crashlytics = Wrapper.FirebaseCrashlyticsWrapper.Instance;
    public static readonly IFirebaseCloudMessaging CloudMessaging = Wrapper.FirebaseCloudMessagingWrapper.Instance;
    public static readonly IFirebaseAuth Auth = Wrapper.FirebaseAuthWrapper.Instance;

    /// <summary>The back end's own remote-configuration service.</summary>
    public static DesktopCloud RemoteConfig => DesktopCloud.Current;

    /// <summary>The dependency check of the back end.</summary>
    internal static Task<string> CheckDependencies() => DesktopCloud.Current.CheckDependenciesAsync();
}
