using System.Globalization;
using Engine;

namespace Platform;

/// <summary>What the device holds for a permission: never asked, granted, refused once, or refused for good.</summary>
public enum PermissionState
{
    NotAsked,
    Granted,
    Denied,
    Never,
}

/// <summary>How a request is answered: a dialog in the window, at once one way, or never.</summary>
public enum PermissionAnswerMode
{
    Dialog,
    Grant,
    Deny,
    Never,
    None,
}

/// <summary>
/// How the desktop permission bridge is steered: KESTROLAN_ANDROID_API_LEVEL (the device's level, 33 unless set),
/// KESTROLAN_PERMISSION_NOTIFICATIONS (the notification permission of a fresh device: granted, not-asked, denied
/// or never; granted unless set) and KESTROLAN_PERMISSION_ANSWER (dialog, grant, deny, never, or none, which
/// never answers; dialog unless set). Read when a bridge is made; a bad value is logged and its default used.
/// </summary>
public sealed record PermissionSetting
{
    public const string ApiLevelVariable = "KESTROLAN_ANDROID_API_LEVEL";
    public const string NotificationsVariable = "KESTROLAN_PERMISSION_NOTIFICATIONS";
    public const string AnswerVariable = "KESTROLAN_PERMISSION_ANSWER";

    public int ApiLevel { get; init; } = 33;

    public PermissionState Notifications { get; init; } = PermissionState.Granted;

    public PermissionAnswerMode Answer { get; init; } = PermissionAnswerMode.Dialog;

    public static PermissionSetting FromEnvironment()
    {
        var setting = new PermissionSetting();
        var level = Environment.GetEnvironmentVariable(ApiLevelVariable);
        if (!string.IsNullOrWhiteSpace(level))
        {
            if (int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) && l > 0) setting = setting with { ApiLevel = l };
            else LogConsole.Error($"[DesktopPermissionBridge] {ApiLevelVariable} must be a positive level, not \"{level}\"; using 33");
        }
        var state = Environment.GetEnvironmentVariable(NotificationsVariable);
        if (!string.IsNullOrWhiteSpace(state))
        {
            if (ParseState(state) is { } s) setting = setting with { Notifications = s };
            else LogConsole.Error($"[DesktopPermissionBridge] {NotificationsVariable} must be granted, not-asked, denied or never, not \"{state}\"; using granted");
        }
        var answer = Environment.GetEnvironmentVariable(AnswerVariable);
        if (!string.IsNullOrWhiteSpace(answer))
        {
            if (ParseAnswer(answer) is { } a) setting = setting with { Answer = a };
            else LogConsole.Error($"[DesktopPermissionBridge] {AnswerVariable} must be dialog, grant, deny, never or none, not \"{answer}\"; using dialog");
        }
        return setting;
    }

    public static PermissionState? ParseState(string text) => text.Trim().ToLowerInvariant() switch
    {
        "granted" => PermissionState.Granted,
        "not-asked" => PermissionState.NotAsked,
        "denied" => PermissionState.Denied,
        "never" => PermissionState.Never,
        _ => null,
    };

    public static string StateName(PermissionState state) => state switch
    {
        PermissionState.Granted => "granted",
        PermissionState.Denied => "denied",
        PermissionState.Never => "never",
        _ => "not-asked",
    };

    public static PermissionAnswerMode? ParseAnswer(string text) => text.Trim().ToLowerInvariant() switch
    {
        "dialog" => PermissionAnswerMode.Dialog,
        "grant" => PermissionAnswerMode.Grant,
        "deny" => PermissionAnswerMode.Deny,
        "never" => PermissionAnswerMode.Never,
        "none" => PermissionAnswerMode.None,
        _ => null,
    };
}
