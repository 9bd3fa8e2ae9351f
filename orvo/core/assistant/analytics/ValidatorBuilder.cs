/*
 * Assembles a ready validator from the recorder, the rule configurations and four scope masks.
 * Calibrators get the rules, selectors get the scopes, and the auditor joins the selectors with
 * the coverage requirements taken from the property rules. Reportors are picked by bit, and the
 * validator is initialized before it is handed over, so the caller can go straight on to start a
 * session.
 */
using Orvo.SDK.Framework.Core.Analytics;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsValidatorBuilder
{
    Task<IAnalyticsValidator> Build(int reportScope, int eventsScope, int userPropsScope, int capabilitiesScope);
}

/// <summary>Builds a validator over the hub's recorder with the shipped rule files and the chosen scopes.</summary>
public sealed class ValidatorBuilder : IAnalyticsValidatorBuilder
{
    internal IAnalyticsValidationConfigStore Store { get; set; } = new LocalResConfigStore();

    internal Func<IAnalyticsValidationReportor> LogReportorFactory { get; set; } = static () => new LogReportor();

    public async Task<IAnalyticsValidator> Build(int reportScope, int eventsScope, int userPropsScope, int capabilitiesScope)
    {
        // Checked before any configuration is read. The method is async, so the exception reaches
        // the caller when the task is awaited.
        var recorder = OrvoAnalytics.GetTransmitter<AnalyticsRecorder>()
                       ?? throw new InvalidOperationException("OrvoAnalytics recorder has not been initialized");
        var eventsCalibrator = new EventsCalibrator(await Store.GetEventsCalibrationConfig(), recorder);
        var userPropsCalibrator = new UserPropsCalibrator(await Store.GetUserPropsCalibrationConfig(), recorder);
        var eventsSelector = new EventsSelector(await Store.GetEventsSelectConfig(), eventsScope, capabilitiesScope);
        var userPropsSelector = new UserPropsSelector(await Store.GetUserPropsSelectConfig(), userPropsScope, capabilitiesScope);
        var requirements = new Dictionary<string, int>();
        var props = await Store.GetUserPropsCalibrationConfig();
        // Rules without a requirement are skipped, which guards the read of the nullable value; a
        // missing rule section is treated as an empty dictionary.
        foreach (var (key, rule) in props.UserPropertyRules?.Explicit ?? new Dictionary<string, UserPropertyRule>())
            if (rule.HasCoverageRequirement) requirements[key] = rule.CoverageRequirement!.Value;
        var auditor = new AnalyticsAuditor(eventsSelector, userPropsSelector, recorder, requirements);
        // Holds factories instead of instances, so unselected reportors are not constructed. A
        // reportScope of 3 builds Log and then File, following this array's order; 0 builds none.
        var candidates = new (int Bit, Func<IAnalyticsValidationReportor> Make)[]
        {
            (ReportorScope.Log, LogReportorFactory), (ReportorScope.File, static () => new FileReportor()),
            (ReportorScope.DebugView, static () => new DebugViewReportor()), (ReportorScope.RemoteConsole, static () => new RemoteConsoleReportor()),
        };
        var reportors = candidates.Where(c => ReportorScope.HasScope(reportScope, c.Bit))
            .Select(c => (IAnalyticsValidationReportor)new ThemeDecoratorReportor(c.Make(), AnalyticsValidationTheme.PlainText)).ToList();
        var validator = new AnalyticsValidator(recorder, eventsCalibrator, userPropsCalibrator, auditor, reportors);
        await validator.Initialize();
        return validator;
    }
}
