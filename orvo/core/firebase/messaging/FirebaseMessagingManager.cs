/*
 * Holds the current push token in a subject that is fed from two sides: fetches started here and
 * token events raised by the cloud back end. Initialize has to come first, because it subscribes
 * the handlers and opens the gate that both fetch methods check. RefreshToken and RetryAfter then
 * call each other until a token arrives, a fetch throws or an engine reset replaces the instance.
 * GetToken serves callers who need one answer and stays outside that loop.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Math;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Firebase.Messaging;

/// <summary>
/// Push messaging: registers for messages and token changes once, fetches the device's token with a growing
/// retry delay while it comes back empty (5, 8, 13 … 377 s, then every 600 s), publishes the token and forwards
/// tokens and messages to the analytics hub. Tokens reach the log only shortened. Made on first use.
/// </summary>
public sealed class FirebaseMessagingManager
{
    public const string Tag = "Messaging";
    public const int MinRetrySeconds = 5, MaxRetrySeconds = 600;

    private static Lazy<FirebaseMessagingManager> LazyInstance = NewLazy();

    private readonly BehaviorSubject<string?> _fcmTokenSubject = new(null);
    private int _retryFetchTokenCount;
    private int _initialized;

    static FirebaseMessagingManager()
    {
        // The next use of Instance after a reset builds a manager with no token and a zero retry
        // count, so Initialize must run again.
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private FirebaseMessagingManager() { }

    public static FirebaseMessagingManager Instance => LazyInstance.Value;

    public string FcmToken => _fcmTokenSubject.Value ?? "";

    /// <summary>
    /// Hides the initial null and empty answers, so subscribers wait for a real token.
    /// </summary>
    public Observable<string> ObservableFcmToken => _fcmTokenSubject.Where(static t => !string.IsNullOrEmpty(t)).Select(static t => t!);

    /// <summary>
    /// Exchanging 0 for 0 changes nothing; it is an atomic read of the flag.
    /// </summary>
    public bool Initialized => Interlocked.CompareExchange(ref _initialized, 0, 0) == 1;

    /// <summary>Retries scheduled since the last token arrived.</summary>
    public int RetryFetchTokenCount => Volatile.Read(ref _retryFetchTokenCount);

    public void Initialize()
    {
        // Only the caller that sees the old value 0 goes on; a second pass would add the handlers
        // twice. The flag must be set before RefreshToken, which returns early without it.
        if (Interlocked.CompareExchange(ref _initialized, 1, 0) == 1)
        {
            SdkLog.W("FirebaseMessagingManager already initialized", Tag);
            return;
        }
        FirebaseDelegate.CloudMessaging.Initialize(OnMessageReceived, OnTokenReceived);
        RefreshToken().Forget();
        SdkLog.I("OFirebaseMessagingManager Initialize...", Tag);
    }

    public async Task RefreshToken()
    {
        if (!Initialized)
        {
            SdkLog.W("FirebaseMessagingManager not initialized", Tag);
            return;
        }
        try
        {
            SdkLog.D("Fetch FCMToken!!", Tag);
            var token = await FirebaseDelegate.CloudMessaging.GetToken();
            if (token != null)
            {
                _fcmTokenSubject.AddEx(token);
                SdkLog.D("### FCMToken :" + token.ToSecretString(2), Tag);
            }
            if (!string.IsNullOrEmpty(token))
            {
                Volatile.Write(ref _retryFetchTokenCount, 0);
                return;
            }
            // The count is used before it is incremented. The clamp turns a Fibonacci value of 610
            // into 600.
            var delay = System.Math.Clamp(MathUtils.Fibonacci(_retryFetchTokenCount, 4), MinRetrySeconds, MaxRetrySeconds);
            _retryFetchTokenCount++;
            RetryAfter(delay).Forget();
        }
        catch (Exception e)
        {
            // Only an empty or null answer schedules a retry; an exception, such as the wrapper's
            // 30 s time-out, ends the chain here.
            SdkLog.D("fetchToken error! " + e.Message, Tag);
        }
    }

    private async Task RetryAfter(long seconds)
    {
        await FrameTask.Delay(seconds, ignoreTimeScale: true);
        // A manager replaced by an engine reset ends its chain.
        if (!ReferenceEquals(this, LazyInstance.IsValueCreated ? LazyInstance.Value : null)) return;
        await RefreshToken();
    }

    /// <summary>
    /// Answers from the held token if there is one, otherwise fetches once without a retry; a
    /// failed fetch throws to the caller.
    /// </summary>
    public async Task<string> GetToken()
    {
        var current = FcmToken;
        if (current.Length > 0) return current;
        if (!Initialized)
        {
            SdkLog.W("FirebaseMessagingManager not initialized", Tag);
            return FcmToken;
        }
        var token = await FirebaseDelegate.CloudMessaging.GetToken();
        if (!string.IsNullOrEmpty(token)) _fcmTokenSubject.AddEx(token);
        return token ?? "";
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        var token = e?.Token;
        SdkLog.I("--- On FCMToken Received: " + token.ToSecretString(2), Tag);
        _fcmTokenSubject.AddIfChanged(token);
        // Runs for every token event, even when the token equals the held one.
        Analytics.OrvoAnalytics.Instance.TransmitFCMTokenReceived(sender, token);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e?.Message;
        SdkLog.I("--- OnMessageReceived: " + message, Tag);
        Analytics.OrvoAnalytics.Instance.TransmitFirebaseMessageReceived(sender, message);
    }

    private static Lazy<FirebaseMessagingManager> NewLazy() => new(() => new FirebaseMessagingManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
