using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>
/// The maker's consent plugin on the desktop, a static Java class ("initSDK", "requestGDPR", "resetGDPR",
/// "getDMAValue"). A request decides whether consent is needed: always for geography 1 (EEA), never for 2,
/// and for 0 by the device country (the EEA's countries). Not needed: status 1. Needed and answered before:
/// status 3. Needed and never answered: the consent dialog in the game window (or, by
/// <see cref="ConsentSetting.Mode"/>, an automatic answer or none). The answer is kept in "consent.json" in
/// the persistent data folder as ten purpose flags ("1111111111", "0000000000" or the chosen ones) and
/// {"action":"gdpr","data":{"status":3,"msg":"obtained"}} goes to the receiver named in "initSDK". A damaged
/// "consent.json" counts as not given: it is kept aside (<see cref="KeptCopies"/>) and the player is asked again at
/// once, whether or not a request comes, since consent was needed when it was given. Every callback arrives in a
/// later frame. Calls may come from any thread; the dialog lives on the main thread.
/// </summary>
public sealed class DesktopConsent
{
    public const string FileName = "consent.json";
    public const int PurposeCount = 10;
    public const string AllGranted = "1111111111";
    public const string AllRefused = "0000000000";

    /// <summary>The countries of the European Economic Area.</summary>
    public static readonly IReadOnlySet<string> EeaCountries = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO",
    };

    private readonly ConsentSetting _setting;
    private readonly object _lock = new();
    private string? _objectName, _callbackName;
    private bool _dialogOpen;
    // A damaged answer was found and the player is being asked again; that answer also answers a request meanwhile.
    private bool _askingAgain;

    // Goes up with every engine reset: an answer still waiting out its delay then belongs to an engine that is gone.
    private static int _engineGeneration;

    static DesktopConsent() => EngineLoop.AfterReset += () => Interlocked.Increment(ref _engineGeneration);

    public DesktopConsent(ConsentSetting? setting = null) => _setting = setting ?? ConsentSetting.FromEnvironment();

    public ConsentSetting Setting => _setting;

    /// <summary>How many requests reached the plugin.</summary>
    public int RequestCount { get; private set; }

    /// <summary>How many times this plugin showed its dialog.</summary>
    public int DialogsShown { get; private set; }

    public JavaClass ToJavaClass() => new JavaClass(_setting.ClassName)
        .Static("initSDK", a =>
        {
            if (a.Length != 2) throw new ArgumentException("initSDK takes (String objectName, String callbackName)");
            InitSdk(a[0] as string ?? "", a[1] as string ?? "");
        })
        .Static("requestGDPR", a =>
        {
            if (a.Length != 2 || a[1] is not int geography) throw new ArgumentException("requestGDPR takes (String deviceId, int debugGeography)");
            RequestGdpr(a[0] as string, geography);
        })
        .Static("resetGDPR", _ => ResetGdpr())
        .Static("getDMAValue", _ => GetDmaValue());

    public void InitSdk(string objectName, string callbackName)
    {
        lock (_lock)
        {
            _objectName = objectName;
            _callbackName = callbackName;
        }
    }

    public void RequestGdpr(string? deviceId, int debugGeography)
    {
        lock (_lock) RequestCount++;
        if (!IsRequired(debugGeography))
        {
            Answer(1, "not required");
            return;
        }
        if (GetDmaValue().Length > 0)
        {
            Answer(3, "obtained");
            return;
        }
        lock (_lock)
            if (_askingAgain) return;
        Ask();
    }

    // Asks the player (or answers) as the mode says; the answer is stored and sent to the receiver.
    private void Ask()
    {
        switch (_setting.Mode)
        {
            case ConsentMode.Accept:
                _ = AnswerLater(AllGranted);
                break;
            case ConsentMode.Reject:
                _ = AnswerLater(AllRefused);
                break;
            case ConsentMode.Never:
                LogConsole.Info("[Consent] a consent request stays unanswered (" + ConsentSetting.ModeVariable + "=never)");
                break;
            default:
                FrameTask.Post(ShowDialog);
                break;
        }
    }

    public void ResetGdpr()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[Consent] the stored consent could not be cleared: " + e.Message);
        }
    }

    /// <summary>
    /// The stored purpose flags, or "" when consent was never given. A damaged file is kept aside and the player
    /// asked again; a file that cannot be read at all is left as it is.
    /// </summary>
    public string GetDmaValue()
    {
        var path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path)) return "";
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[Consent] the stored consent could not be read; it counts as not given: " + e.Message);
            return "";
        }
        if (Purposes(text) is { } purposes) return purposes;
        var aside = KeptCopies.KeepAside(path, "Consent");
        LogConsole.Warning("[Consent] the stored consent is damaged; it counts as not given, "
            + (aside != null ? "was kept as " + Path.GetFileName(aside) : "stays where it is") + ", and the player is asked again");
        AskAgain();
        return "";
    }

    // The purposes of a stored answer, or null when the text is not one.
    private static string? Purposes(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject root && root["purposes"] is JsonValue v && v.TryGetValue<string>(out var purposes)
                && IsPurposeText(purposes) ? purposes : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void AskAgain()
    {
        lock (_lock)
        {
            if (_askingAgain) return;
            _askingAgain = true;
        }
        Ask();
    }

    /// <summary>Keeps the player's answer and tells the receiver (the dialog calls this).</summary>
    public void Store(string purposes)
    {
        if (!IsPurposeText(purposes)) throw new ArgumentException("purposes are ten '0' or '1' characters", nameof(purposes));
        try
        {
            var temp = FilePath + ".tmp";
            File.WriteAllText(temp, new JsonObject { ["purposes"] = purposes, ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }.ToJsonString());
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error("[Consent] the consent answer could not be stored; it will be asked again: " + e.Message);
        }
        lock (_lock) _askingAgain = false;
        Answer(3, "obtained");
    }

    public bool IsRequired(int debugGeography) => debugGeography switch
    {
        1 => true,
        2 => false,
        _ => EeaCountries.Contains(DesktopDeviceFacts.Country(_setting.Country)),
    };

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static bool IsPurposeText(string s) => s.Length == PurposeCount && s.All(c => c is '0' or '1');

    private async Task AnswerLater(string purposes)
    {
        var generation = Volatile.Read(ref _engineGeneration);
        if (_setting.DelayMs > 0) await Task.Delay(_setting.DelayMs).ConfigureAwait(false);
        // Not stored for, nor sent to, the engine that came after a reset.
        if (generation != Volatile.Read(ref _engineGeneration)) return;
        Store(purposes);
    }

    private void ShowDialog()
    {
        lock (_lock)
        {
            if (_dialogOpen) return; // a second request is answered by the dialog already shown
            _dialogOpen = true;
            DialogsShown++;
        }
        ConsentDialog.Show(purposes =>
        {
            lock (_lock) _dialogOpen = false;
            Store(purposes);
        });
    }

    private void Answer(int status, string message)
    {
        string? obj, method;
        lock (_lock)
        {
            obj = _objectName;
            method = _callbackName;
        }
        if (string.IsNullOrEmpty(obj) || string.IsNullOrEmpty(method))
        {
            LogConsole.Warning("[Consent] a consent answer has no receiver (initSDK was not called)");
            return;
        }
        var json = new JsonObject { ["action"] = "gdpr", ["data"] = new JsonObject { ["status"] = status, ["msg"] = message } }.ToJsonString();
        NativeMessage.Send(obj, method, json);
    }
}
