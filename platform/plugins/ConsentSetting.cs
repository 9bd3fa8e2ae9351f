using System.Globalization;
using Engine;

namespace Platform.Plugins;

/// <summary>How the desktop consent plugin answers a consent request that needs the player.</summary>
public enum ConsentMode
{
    /// <summary>The consent dialog is shown in the game window.</summary>
    Dialog,
    /// <summary>After <see cref="ConsentSetting.DelayMs"/> every purpose is granted.</summary>
    Accept,
    /// <summary>After <see cref="ConsentSetting.DelayMs"/> every purpose is refused.</summary>
    Reject,
    /// <summary>No callback ever comes.</summary>
    Never,
    /// <summary>The plugin's class is missing.</summary>
    Unbound,
}

/// <summary>
/// How the desktop consent plugin behaves: KESTROLAN_ORVO_CONSENT_CLASS names its class
/// ("com.orvo.artifact.consent.OrvoConsent" unless set); KESTROLAN_CONSENT_MODE is dialog (the default), accept,
/// reject, never or unbound; KESTROLAN_CONSENT_MS the delay before an automatic answer (300 ms unless set);
/// KESTROLAN_CONSENT_COUNTRY the device country that decides whether consent is needed when no geography is
/// asked for (else the system's region). Read when made.
/// </summary>
public sealed class ConsentSetting
{
    public const string ClassVariable = "KESTROLAN_ORVO_CONSENT_CLASS";
    public const string ModeVariable = "KESTROLAN_CONSENT_MODE";
    public const string DelayVariable = "KESTROLAN_CONSENT_MS";
    public const string CountryVariable = "KESTROLAN_CONSENT_COUNTRY";
    public const string DefaultClassName = "com.orvo.artifact.consent.OrvoConsent";
    public const int DefaultDelayMs = 300;

    public string ClassName { get; init; } = DefaultClassName;
    public ConsentMode Mode { get; init; } = ConsentMode.Dialog;
    public int DelayMs { get; init; } = DefaultDelayMs;

    /// <summary>The device country, or null for the system's region.</summary>
    public string? Country { get; init; }

    public static ConsentSetting FromEnvironment()
    {
        var cls = Environment.GetEnvironmentVariable(ClassVariable);
        var modeText = Environment.GetEnvironmentVariable(ModeVariable);
        var mode = ConsentMode.Dialog;
        if (!string.IsNullOrWhiteSpace(modeText) && !Enum.TryParse(modeText.Trim(), ignoreCase: true, out mode))
        {
            LogConsole.Error($"[Consent] {ModeVariable} must be dialog, accept, reject, never or unbound, not \"{modeText}\"; using dialog");
            mode = ConsentMode.Dialog;
        }
        var delay = DefaultDelayMs;
        var text = Environment.GetEnvironmentVariable(DelayVariable);
        if (!string.IsNullOrWhiteSpace(text) && !(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out delay) && delay >= 0))
        {
            LogConsole.Error($"[Consent] {DelayVariable} must be a number of milliseconds; using {DefaultDelayMs}");
            delay = DefaultDelayMs;
        }
        var country = Environment.GetEnvironmentVariable(CountryVariable);
        return new ConsentSetting
        {
            ClassName = string.IsNullOrWhiteSpace(cls) ? DefaultClassName : cls.Trim(),
            Mode = mode,
            DelayMs = delay,
            Country = string.IsNullOrWhiteSpace(country) ? null : country.Trim().ToUpperInvariant(),
        };
    }
}
