/*
 * Gives debug tools one shared entry point for running a validation session. Start builds a
 * validator, opens its session and then marks the controller as running; Stop ends the session,
 * clears that state and returns the summary. Exceptions in either are logged and reported as false
 * or null instead of being passed on. The static shortcuts forward to a single instance, which is
 * created on first use and dropped on an engine reset.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Lifecycle;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics.Validator.Frontend;

/// <summary>
/// Starts and stops a validation session for the host's debug tools; a session ends by itself when the
/// application quits. Each start builds a new validator, so the rule files are read again. Main thread.
/// </summary>
public sealed class AnalyticsValidationController
{
    public const string Tag = "AnalyticsValidationController";

    private static AnalyticsValidationController? _instance;

    private IAnalyticsValidator? _validator;
    private bool _isRunning;
    private readonly IDisposable? _quitting;

    static AnalyticsValidationController()
    {
        // The old subscription must go, or the discarded controller would still react to quitting.
        // The next access to Instance builds a new controller with its own subscription.
        EngineLoop.AfterReset += () =>
        {
            _instance?._quitting?.Dispose();
            _instance = null;
        };
    }

    private AnalyticsValidationController()
    {
        // The callback is synchronous, so Stop is started without being awaited; it catches
        // exceptions from ending the session, and with none running it just logs a warning.
        _quitting = LifecycleManager.Instance.ObservableQuitting.Where(q => q).Subscribe(_ =>
        {
            SdkLog.I("Application is quitting, automatically ending validation session...", Tag);
            Stop().Forget();
        });
    }

    public static AnalyticsValidationController Instance => _instance ??= new AnalyticsValidationController();

    internal ValidatorBuilder Builder { get; } = new();

    public bool IsRunning => _isRunning;

    public async Task<bool> Start(int reportScope, int eventsScope, int userPropsScope, int capabilitiesScope)
    {
        if (_isRunning)
        {
            SdkLog.W("Validator is already running", Tag);
            return false;
        }
        try
        {
            SdkLog.I("Starting Analytics Validator...", Tag);
            var validator = await Builder.Build(reportScope, eventsScope, userPropsScope, capabilitiesScope);
            _validator = validator;
            validator.StartSession();
            // Set last, so a failure in Build or StartSession leaves IsRunning false and Start can
            // be tried again.
            _isRunning = true;
            SdkLog.I("Analytics Validator started successfully", Tag);
            return true;
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("Failed to start Analytics Validator: {0}", e.Message), Tag);
            return false;
        }
    }

    public Task<bool> StartSimple() => Start(ReportorScope.Log, EventsScope.MiddlewareTracking, UserPropsScope.MiddlewareTracking, CapabilitiesScope.FirebaseAndOrvo);

    public async Task<ValidationSummary?> Stop()
    {
        if (!_isRunning || _validator == null)
        {
            SdkLog.W("Validator is not running", Tag);
            return null;
        }
        try
        {
            SdkLog.I("Stopping Analytics Validator...", Tag);
            // The state is cleared after this succeeds. If it throws, IsRunning stays true and
            // Stop can be called again; the caller gets null, the same answer as when nothing was
            // running.
            var summary = await _validator.EndSession();
            _validator = null;
            _isRunning = false;
            SdkLog.I("Analytics Validator stopped successfully", Tag);
            return summary;
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("Error while stopping Analytics Validator: {0}", e.Message), Tag);
            return null;
        }
    }

    /// <summary>
    /// Takes no capabilities scope, so the new session uses Firebase and Orvo (5) whatever the
    /// previous one had. With nothing running, Stop logs a warning and Start still goes ahead.
    /// </summary>
    public async Task<bool> Restart(int reportScope, int eventsScope, int userPropsScope)
    {
        SdkLog.I("Restarting Analytics Validator...", Tag);
        await Stop();
        return await Start(reportScope, eventsScope, userPropsScope, CapabilitiesScope.FirebaseAndOrvo);
    }

    public string GetStatus() => "Analytics Validator: " + (_isRunning ? "RUNNING" : "STOPPED");

    public string GetDetailedStatus()
        => GetStatus() + (_isRunning && _validator != null ? "\n  - Validator instance: Active" + "\n  - Session: Running" : "");

    /// <summary>
    /// Like the other static shortcuts, creates the controller if there is none yet, which also
    /// subscribes it to quitting.
    /// </summary>
    public static Task<bool> QuickStart() => Instance.StartSimple();

    public static Task<ValidationSummary?> QuickStop() => Instance.Stop();

    public static bool IsValidatorRunning() => Instance.IsRunning;

    public static string GetValidatorStatus() => Instance.GetStatus();
}
