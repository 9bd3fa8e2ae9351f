/*
 * Checks analytics records while a session runs and sends the findings to the reporters. Call
 * Initialize first, so the auditor has its scope, then StartSession, and EndSession to stop
 * listening and report the totals. Each new record goes through its calibrator, then the auditor,
 * then every reporter.
 */
using Engine;
using Orvo.SDK.Framework.Core.Analytics;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsValidator
{
    Task<bool> Initialize();
    void StartSession();
    Task<ValidationSummary> EndSession();
}

/// <summary>
/// Wires the calibrators, the auditor and the reporters to the recorder's new-event and new-property streams
/// for one session. A reporter that fails is logged and skipped.
/// </summary>
public sealed class AnalyticsValidator(AnalyticsRecorder recorder, IAnalyticsCalibratable eventsCalibrator, IAnalyticsCalibratable userPropsCalibrator,
    IAnalyticsAuditor auditor, IReadOnlyList<IAnalyticsValidationReportor> reportors) : IAnalyticsValidator
{
    public const string Tag = "AnalyticsValidator";

    /// <summary>
    /// Holds both stream subscriptions as one, and is null when no session is running.
    /// </summary>
    private IDisposable? _subscription;

    public async Task<bool> Initialize()
    {
        await auditor.Initialize();
        return true;
    }

    public void StartSession()
    {
        // Drops an earlier session's subscriptions, so calling StartSession twice does not
        // validate each record twice.
        _subscription?.Dispose();
        _subscription = Disposable.Combine(
            recorder.OnNewEvent().Subscribe(r => Validate(r).Forget()),
            recorder.OnNewProperty().Subscribe(r => Validate(r).Forget()));
    }

    public async Task Validate(EventRecord record)
    {
        // A failure in calibration or auditing costs only this record: it is logged and the
        // subscription stays alive for the next one.
        try
        {
            var result = await eventsCalibrator.Calibrate(record);
            var audit = await auditor.Audit(record, result);
            Each(r => r.Report(audit.ToString()));
        }
        catch (Exception e)
        {
            SdkLog.E("Failed to validate event " + record.Name + ": " + e.Message, Tag);
        }
    }

    public async Task Validate(PropertyRecord record)
    {
        try
        {
            var result = await userPropsCalibrator.Calibrate(record);
            var audit = await auditor.Audit(record, result);
            Each(r => r.Report(audit.ToString()));
        }
        catch (Exception e)
        {
            SdkLog.E("Failed to validate user property " + record.Key + ": " + e.Message, Tag);
        }
    }

    public async Task<ValidationSummary> EndSession()
    {
        // Unsubscribes before the totals are taken, so no further record starts validation while
        // the summary is completed.
        _subscription?.Dispose();
        _subscription = null;
        var summary = await auditor.Complete();
        var text = summary.GetDetailedStatisticsReport();
        Each(r => r.Summary(text));
        return summary;
    }

    private void Each(Action<IAnalyticsValidationReportor> action)
    {
        foreach (var r in reportors)
        {
            // The try sits inside the loop, so one failing reporter does not keep the rest from
            // running; it is called again for the next record.
            try { action(r); }
            catch (Exception e)
            {
                // Looks through a theme decorator so that the log names the wrapped reporter and
                // not the wrapper.
                var name = (r is ThemeDecoratorReportor d ? d.Inner : r).GetType().Name;
                SdkLog.W("Reporter " + name + " failed and is skipped: " + e.Message, Tag);
            }
        }
    }
}
