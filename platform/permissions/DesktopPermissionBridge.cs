/*
 * Answers permission requests on the desktop from a stored state, a fixed setting or a dialog.
 * RequestUserPermission posts Ask to the frame task; Ask replies directly when the state is
 * Granted or Never, and otherwise follows Setting.Answer, deciding at once or parking the request
 * in _waiting, with a dialog in Dialog mode. Decide stores a new answer, then calls back the
 * matching parked requests. _lock guards _waiting and the stored dictionary; _dialog is used
 * without it, only from the posted Ask and the dialog's choice callback.
 */
using System.Text.Json;
using Engine;
using Platform.Dialogs;

namespace Platform;

/// <summary>
/// The desktop's stand-in for a phone's runtime permissions (<see cref="PermissionSetting"/> says how it is
/// steered). Every permission but the notification one is held. The notification permission starts as the
/// setting says and then keeps the user's answers in the data folder ("device-permissions.json"), as a device
/// does. A request that needs the user shows the permission dialog in the game window ("Allow", "Don't allow",
/// and after one refusal "Don't ask again"; closing the window refuses); requests made while it is open share its
/// answer. Answers always come on the main thread, after the request returns.
/// </summary>
public sealed class DesktopPermissionBridge : IPermissionBridge
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const string StateFileName = "device-permissions.json";
    public const string DialogTitle = "Allow Kestrolan to send you notifications?";
    public const string DialogMessage = "Notifications may include alerts, sounds and icon badges.";
    public const string AllowButton = "Allow";
    public const string DenyButton = "Don't allow";
    public const string NeverButton = "Don't ask again";

    private readonly object _lock = new();
    private readonly List<(string Permission, PermissionCallbacks Callbacks)> _waiting = new();
    /// <summary>
    /// Cache of the state file for the folder in _storedDir; null until the first lookup, and
    /// touched only under _lock.
    /// </summary>
    private Dictionary<string, string>? _stored;
    private string? _storedDir;
    private StandInDialog? _dialog;

    public DesktopPermissionBridge() : this(PermissionSetting.FromEnvironment()) { }

    public DesktopPermissionBridge(PermissionSetting setting) => Setting = setting ?? throw new ArgumentNullException(nameof(setting));

    public PermissionSetting Setting { get; }

    /// <summary>Requests that wait for the user (the dialog's, or those of the "none" answer).</summary>
    public int WaitingCount
    {
        get { lock (_lock) return _waiting.Count; }
    }

    public int GetAndroidSystemVersion() => Setting.ApiLevel;

    public PermissionState GetState(string permission)
    {
        if (permission != PostNotifications) return PermissionState.Granted;
        lock (_lock)
        {
            var stored = Stored();
            // Text that ParseState does not know counts as no entry: a stored "maybe" yields
            // Setting.Notifications, a stored "denied" yields Denied.
            return stored.TryGetValue(permission, out var text) && PermissionSetting.ParseState(text) is { } s ? s : Setting.Notifications;
        }
    }

    public bool HasUserAuthorizedPermission(string permission) => GetState(permission) == PermissionState.Granted;

    public void RequestUserPermission(string permission) => RequestUserPermission(permission, new PermissionCallbacks());

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permission);
        ArgumentNullException.ThrowIfNull(callbacks);
        // Posted even when the answer is already known, so handlers never run inside the caller's
        // own call; null arguments still throw there.
        FrameTask.Post(() => Ask(permission, callbacks));
    }

    private void Ask(string permission, PermissionCallbacks callbacks)
    {
        // The state is read when the posted task runs: in Grant mode the first of two queued
        // requests stores Granted, and the second is answered from that. NotAsked and Denied go
        // on, so a refusal can be asked again.
        switch (GetState(permission))
        {
            case PermissionState.Granted:
                callbacks.Answer(permission, PermissionAnswer.Granted);
                return;
            case PermissionState.Never:
                callbacks.Answer(permission, PermissionAnswer.DeniedAndDontAskAgain);
                return;
        }
        switch (Setting.Answer)
        {
            case PermissionAnswerMode.Grant:
                Decide(permission, PermissionAnswer.Granted, callbacks);
                return;
            case PermissionAnswerMode.Deny:
                Decide(permission, PermissionAnswer.Denied, callbacks);
                return;
            case PermissionAnswerMode.Never:
                Decide(permission, PermissionAnswer.DeniedAndDontAskAgain, callbacks);
                return;
            case PermissionAnswerMode.None:
                // Nothing in this mode reaches Decide, so the request stays parked and shows only
                // in WaitingCount.
                lock (_lock) _waiting.Add((permission, callbacks));
                return;
        }
        lock (_lock) _waiting.Add((permission, callbacks));
        // An open dialog answers this request too, since Decide collects it from _waiting; hence
        // it is added before this check.
        if (_dialog != null) return;
        // The button order must match the switch on choice below: 0 grants, 1 denies, 2 (offered
        // only after a refusal) denies for good, and Closed (-1) counts as Denied.
        var buttons = GetState(permission) == PermissionState.Denied
            ? new[] { AllowButton, DenyButton, NeverButton }
            : new[] { AllowButton, DenyButton };
        LogConsole.Info("[DesktopPermissionBridge] asking the user for " + permission);
        _dialog = StandInDialog.Show(DialogTitle, DialogMessage, buttons, choice =>
        {
            // Cleared before Decide, so a request made in response to the answer can open a new
            // dialog.
            _dialog = null;
            var answer = choice switch
            {
                0 => PermissionAnswer.Granted,
                2 => PermissionAnswer.DeniedAndDontAskAgain,
                _ => PermissionAnswer.Denied,
            };
            LogConsole.Info("[DesktopPermissionBridge] the user answered " + answer + (choice == StandInDialog.Closed ? " (the window closed)" : ""));
            Decide(permission, answer, null);
        });
    }

    /// <summary>Keeps the answer and gives it to <paramref name="callbacks"/> and every request that waited for it.</summary>
    private void Decide(string permission, PermissionAnswer answer, PermissionCallbacks? callbacks)
    {
        var state = answer switch
        {
            PermissionAnswer.Granted => PermissionState.Granted,
            PermissionAnswer.Denied => PermissionState.Denied,
            _ => PermissionState.Never,
        };
        List<PermissionCallbacks> answered = new();
        lock (_lock)
        {
            Store(permission, state);
            // Going backwards keeps RemoveAt from shifting entries not yet visited, and inserting
            // at the front restores arrival order: with A and B waiting, B is taken first, then A
            // is put before it.
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                if (_waiting[i].Permission != permission) continue;
                answered.Insert(0, _waiting[i].Callbacks);
                _waiting.RemoveAt(i);
            }
        }
        if (callbacks != null) answered.Add(callbacks);
        // Handlers run outside the lock, so other threads reading a state do not wait for them;
        // one that throws is logged and the rest still get the answer.
        foreach (var c in answered)
        {
            try
            {
                c.Answer(permission, answer);
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, "[DesktopPermissionBridge] a permission callback failed");
            }
        }
    }

    private string StatePath(string dir) => Path.Combine(dir, StateFileName);

    private Dictionary<string, string> Stored()
    {
        var dir = Application.persistentDataPath;
        if (_stored != null && _storedDir == dir) return _stored;
        // Folder and empty dictionary are set before reading, so a missing or unreadable file is
        // not tried again until persistentDataPath changes.
        _storedDir = dir;
        _stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = StatePath(dir);
        if (!File.Exists(path)) return _stored;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (read != null) foreach (var (k, v) in read) _stored[k] = v;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[DesktopPermissionBridge] " + path + " is unreadable (" + e.Message + "); the permissions start as the settings say");
        }
        return _stored;
    }

    private void Store(string permission, PermissionState state)
    {
        var stored = Stored();
        // Memory changes first, so the answer holds for this bridge even when the write below
        // fails.
        stored[permission] = PermissionSetting.StateName(state);
        var path = StatePath(_storedDir!);
        try
        {
            // Written beside the target and then moved over it, so a write that fails partway
            // leaves the previous file in place.
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(stored));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[DesktopPermissionBridge] could not keep the permission state in " + path + ": " + e.Message);
        }
    }
}
