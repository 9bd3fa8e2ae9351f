namespace Platform.AppEvents;

/// <summary>
/// The social network's app-events SDK as the analytics hub calls it: initialise with a completion callback,
/// activate the app, the two collection switches, events and purchases.
/// </summary>
public interface IAppEventsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the initialisation; <paramref name="onInitComplete"/> runs on the main thread when it is done.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    void SetAdvertiserIdCollectionEnabled(bool enabled);

    void SetAutoLogAppEventsEnabled(bool enabled);

    void LogAppEvent(string logEvent, float? valueToSum, IDictionary<string, object?>? parameters);

    void LogPurchase(float logPurchase, string currency, IDictionary<string, object?>? parameters);
}
