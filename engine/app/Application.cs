using System.Globalization;

namespace Engine;

/// <summary>What the game runs on, as code that branches on it sees it.</summary>
public enum PlatformKind { Editor, Desktop, Android, IOS }

/// <summary>
/// Where the application keeps its files, what it runs on and what it asks of the host (open a link, quit).
/// The desktop host reports the platform named by the setting KESTROLAN_PLATFORM ("android", "ios", "desktop",
/// "editor"; Android when unset, so that store and ad identifiers resolve as on a phone).
/// </summary>
public static partial class Application
{
    public const string DataDirVariable = "KESTROLAN_DATA_DIR";
    public const string PlatformVariable = "KESTROLAN_PLATFORM";
    public const string DeviceIdFileName = "device-id";

    private static (string Dir, string Id)? _deviceId;
    private static string? _languageOverride, _cultureOverride, _regionOverride;

    /// <summary>
    /// The persistent data folder: the setting KESTROLAN_DATA_DIR, else "kestrolan" under the user's data folder.
    /// Read each time, so tests can point it elsewhere; created on first use. A folder that cannot be created is
    /// logged once as an error and its path still returned: every store in it then keeps its defaults in memory.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable(DataDirVariable);
            if (string.IsNullOrWhiteSpace(dir))
                dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "kestrolan");
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (_unusableDataDir != dir)
                    LogConsole.Error($"[Application] the data folder {dir} cannot be created ({e.Message}); the game runs with defaults in memory and saves nothing there");
                _unusableDataDir = dir;
            }
            return dir;
        }
    }

    private static string? _unusableDataDir;

    /// <summary>Read-only files shipped with the game (assets/StreamingAssets).</summary>
    public static string streamingAssetsPath => Path.Combine(Resources.AssetsRoot, "StreamingAssets");

    /// <summary>The platform from KESTROLAN_PLATFORM; an unknown value is logged and read as Android.</summary>
    public static PlatformKind platform
    {
        get
        {
            var v = Environment.GetEnvironmentVariable(PlatformVariable);
            if (string.IsNullOrWhiteSpace(v)) return PlatformKind.Android;
            switch (v.Trim().ToLowerInvariant())
            {
                case "android": return PlatformKind.Android;
                case "ios": return PlatformKind.IOS;
                case "desktop": return PlatformKind.Desktop;
                case "editor": return PlatformKind.Editor;
                default:
                    LogConsole.Warning($"[Application] unknown {PlatformVariable} '{v}'; running as Android");
                    return PlatformKind.Android;
            }
        }
    }

    public static bool isEditor => platform == PlatformKind.Editor;
    public static bool isMobilePlatform => platform is PlatformKind.Android or PlatformKind.IOS;

    /// <summary>The game's version as shown to players and reported to services.</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>
    /// A stable identifier of this installation: made once and kept in the data folder ("device-id").
    /// An unreadable file, or one that holds no identifier of the form made here (empty, cut short or garbled), is
    /// replaced by a new identifier.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var dir = persistentDataPath;
            if (_deviceId is { } cached && cached.Dir == dir) return cached.Id;
            var file = Path.Combine(dir, DeviceIdFileName);
            string? id = null;
            try
            {
                if (File.Exists(file)) id = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning($"[Application] could not read {file}: {e.Message}");
            }
            if (!Guid.TryParse(id, out _))
            {
                if (!string.IsNullOrEmpty(id)) LogConsole.Warning($"[Application] {file} holds no device id; a new one is made");
                id = Guid.NewGuid().ToString("N");
                try
                {
                    var temp = file + ".tmp";
                    File.WriteAllText(temp, id);
                    File.Move(temp, file, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LogConsole.Error($"[Application] could not store the device id in {file}: {e.Message}");
                }
            }
            _deviceId = (dir, id);
            return id;
        }
    }

    /// <summary>
    /// The two-letter code of the system's UI language ("en", "zh"); "" when the system names none (the invariant
    /// culture, whose own code "iv" is no language); settable for tests, null restores.
    /// </summary>
    public static string systemLanguage
    {
        get => _languageOverride ?? (CultureInfo.CurrentUICulture.Name.Length == 0 ? "" : CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        set => _languageOverride = value;
    }

    /// <summary>The full name of the system's UI culture ("zh-TW"); settable for tests, null restores.</summary>
    public static string systemCultureName
    {
        get => _cultureOverride ?? CultureInfo.CurrentUICulture.Name;
        set => _cultureOverride = value;
    }

    /// <summary>
    /// The two-letter region of the system ("US"), or "" when unknown (also with no locale set: the invariant
    /// culture's "IV" is no region); settable for tests, null restores.
    /// </summary>
    public static string systemRegion
    {
        get
        {
            if (_regionOverride != null) return _regionOverride;
            try
            {
                var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
                return region == InvariantRegion ? "" : region;
            }
            catch (ArgumentException) { return ""; }
        }
        set => _regionOverride = value;
    }

    /// <summary>The country a device reports when the system names no region.</summary>
    public const string DefaultRegion = "US";

    private const string InvariantRegion = "IV";

    /// <summary>Opens a link with the host's handler (set by the desktop host). Returns whether it was handed over.</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an http, https or mailto link through the host. Any other kind of link (files, programs, custom
    /// schemes) is refused and logged, since links can come from remote configuration. The link itself is not
    /// logged: a prepared mail link carries player data.
    /// </summary>
    public static bool OpenURL(string url)
    {
        var scheme = SchemeOf(url);
        var ok = scheme switch
        {
            "http" or "https" => Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && uri.Host.Length > 0,
            "mailto" => url.IndexOfAny(new[] { '\r', '\n' }) < 0,
            _ => false,
        };
        if (!ok)
        {
            LogConsole.Error($"[Application] refused to open a '{scheme}' link: only http, https and mailto links are opened");
            return false;
        }
        var opener = UrlOpener;
        if (opener == null)
        {
            LogConsole.Warning($"[Application] no link opener on this host; a {scheme} link was not opened");
            return false;
        }
        try
        {
            return opener(url.Trim());
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[Application] opening a {scheme} link failed");
            return false;
        }
    }

    private static string SchemeOf(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        var t = url.Trim();
        var colon = t.IndexOf(':');
        if (colon <= 0) return "";
        for (var i = 0; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(t[i]) || t[i] is '+' or '-' or '.')) return "";
        return t[..colon].ToLowerInvariant();
    }

    /// <summary>
    /// Whether the game itself is running. A program that only uses the libraries (a tool working on saved data
    /// outside the game) sets it false, and operations meant for the running game then refuse with a warning.
    /// </summary>
    public static bool isPlaying { get; set; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop at the end of the frame.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? QuitRequested;

    /// <summary>Asks the host to quit (it sends the quit callbacks and closes the window).</summary>
    public static void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        QuitRequested?.Invoke();
    }

    internal static void Reset()
    {
        _deviceId = null;
        _unusableDataDir = null;
        _languageOverride = _cultureOverride = _regionOverride = null;
        isQuitRequested = false;
        isPlaying = true;
        QuitRequested = null;
        version = "1.0.0";
    }
}
