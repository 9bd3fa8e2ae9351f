using System.Globalization;
using Engine;

namespace Platform.AppEvents;

/// <summary>
/// How the desktop app-events SDK behaves: KESTROLAN_APPEVENTS_INIT = ok (default) | fail (the initialisation
/// throws) | never (its callback never runs); KESTROLAN_APPEVENTS_INIT_MS, the delay before the callback
/// (default 200). Read when an SDK is made; tests set the same here.
/// </summary>
public sealed class AppEventsOptions
{
    public const string InitVariable = "KESTROLAN_APPEVENTS_INIT";
    public const string InitMsVariable = "KESTROLAN_APPEVENTS_INIT_MS";

    public AppEventsInit Init { get; set; } = AppEventsInit.Ok;

    public int InitDelayMs { get; set; } = 200;

    /// <summary>The file every call is appended to; "appevents.log" in the persistent data folder when null.</summary>
    public string? LogFile { get; set; }

    public static AppEventsOptions FromEnvironment()
    {
        var o = new AppEventsOptions();
        var init = Environment.GetEnvironmentVariable(InitVariable);
        if (!string.IsNullOrWhiteSpace(init))
        {
            switch (init.Trim().ToLowerInvariant())
            {
                case "ok": o.Init = AppEventsInit.Ok; break;
                case "fail": o.Init = AppEventsInit.Fail; break;
                case "never": o.Init = AppEventsInit.Never; break;
                default: LogConsole.Warning($"[DesktopAppEvents] {InitVariable} must be ok, fail or never; using ok"); break;
            }
        }
        var ms = Environment.GetEnvironmentVariable(InitMsVariable);
        if (!string.IsNullOrWhiteSpace(ms))
        {
            if (int.TryParse(ms, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0) o.InitDelayMs = v;
            else LogConsole.Error($"[DesktopAppEvents] {InitMsVariable} must be a number of milliseconds; using 200");
        }
        return o;
    }
}

public enum AppEventsInit
{
    Ok,
    Fail,
    Never,
}
