/*
 * Turns environment variables into the init-only settings that steer the desktop ad network.
 * AdNetwork.Current calls FromEnvironment when it has to make its default network, so changing a
 * variable afterwards leaves that network's settings as they were. FromEnvironment decides the
 * init mode itself and takes the other values through Text, which treats blank as unset, and
 * Number, which adds parsing and a fallback. Unusable numbers and init modes are logged and
 * replaced by defaults instead of throwing.
 */
using System.Globalization;
using Engine;

namespace Platform.Ads;

public enum AdInitMode
{
    Ok,
    Fail,
    Never,
}

/// <summary>
/// How the desktop ad network is steered: KESTROLAN_ADS_SDK_KEY (its key), KESTROLAN_ADNET_INIT (ok, fail, fails:N,
/// never), KESTROLAN_ADNET_INIT_MS (300), KESTROLAN_ADNET_LOAD_MS (800), KESTROLAN_ADNET_FILL (0..1, 1),
/// KESTROLAN_ADNET_REVENUE (0.004), KESTROLAN_ADNET_COUNTDOWN_S (3 for interstitials; rewarded ads count 5),
/// KESTROLAN_ADNET_SKIPPABLE, KESTROLAN_ADNET_DISPLAY_FAIL (0..1), KESTROLAN_ADNET_AUTOCLOSE_S,
/// KESTROLAN_ADNET_BANNER_REFRESH_S (30). Read when a network is made.
/// </summary>
public sealed class AdNetworkSetting
{
    public const string SdkKeyVariable = "KESTROLAN_ADS_SDK_KEY";

    // The key of this build's mediation configuration when the setting is not given (the app specification uses the same).
    private const string BuildSdkKey = "Qa7Rb2-Tc9Ud_Ve4Wf1Xg8Yh_Zi3Aj6Bk0Cl5Dm7En2Fo9Gp4Hq1Ir8Js3Kt_Lu6Mv0Nw5Ox2Py7Qz4Ra9Sb1T";

    public string SdkKey { get; init; } = "";
    public AdInitMode Init { get; init; } = AdInitMode.Ok;
    public int InitFails { get; init; }
    public int InitMs { get; init; } = 300;
    public int LoadMs { get; init; } = 800;
    public double Fill { get; init; } = 1;
    public double Revenue { get; init; } = 0.004;
    public float InterstitialCountdownSeconds { get; init; } = 3;
    public float RewardedCountdownSeconds { get; init; } = 5;
    public bool Skippable { get; init; }
    public double DisplayFail { get; init; }
    public float? AutoCloseSeconds { get; init; }
    public float BannerRefreshSeconds { get; init; } = 30;
    public string CountryCode { get; init; } = "US";
    public bool Offline { get; init; }
    public int? RandomSeed { get; init; }

    public static AdNetworkSetting FromEnvironment()
    {
        var mode = AdInitMode.Ok;
        var fails = 0;
        switch (Text("KESTROLAN_ADNET_INIT")?.ToLowerInvariant())
        {
            case null or "ok": break;
            case "fail": mode = AdInitMode.Fail; break;
            case "never": mode = AdInitMode.Never; break;
            // Leaves the mode at Ok and sets only the count: "fails:2" gives InitFails 2. A
            // missing or negative count fails the guard and drops to the error case below.
            case var s when s.StartsWith("fails:", StringComparison.Ordinal) && int.TryParse(s[6..], NumberStyles.Integer, CultureInfo.InvariantCulture, out fails) && fails >= 0: break;
            case var other: LogConsole.Error($"[DesktopAdNetwork] KESTROLAN_ADNET_INIT is \"{other}\", which is none of ok, fail, fails:N, never; using ok"); break;
        }
        // Number rejects negatives, so -1 can only mean unset or unusable, and the two formats
        // then keep their own 3 and 5 seconds. A given value applies to both: 7 yields 7 and 7,
        // and 0 counts as given.
        var countdown = Number("KESTROLAN_ADNET_COUNTDOWN_S", -1);
        // The fallbacks here override the property initialisers, so a default must be changed in
        // both places. The clamps turn a fill of 1.5 into 1. CountryCode, Offline and RandomSeed
        // are not read here and keep their initial values.
        return new AdNetworkSetting
        {
            SdkKey = Text(SdkKeyVariable) ?? BuildSdkKey,
            Init = mode,
            InitFails = fails,
            InitMs = (int)Number("KESTROLAN_ADNET_INIT_MS", 300),
            LoadMs = (int)Number("KESTROLAN_ADNET_LOAD_MS", 800),
            Fill = Math.Clamp(Number("KESTROLAN_ADNET_FILL", 1), 0, 1),
            Revenue = Number("KESTROLAN_ADNET_REVENUE", 0.004),
            InterstitialCountdownSeconds = countdown >= 0 ? (float)countdown : 3,
            RewardedCountdownSeconds = countdown >= 0 ? (float)countdown : 5,
            Skippable = Text("KESTROLAN_ADNET_SKIPPABLE") == "1",
            DisplayFail = Math.Clamp(Number("KESTROLAN_ADNET_DISPLAY_FAIL", 0), 0, 1),
            AutoCloseSeconds = Number("KESTROLAN_ADNET_AUTOCLOSE_S", -1) is var a && a >= 0 ? (float)a : null,
            BannerRefreshSeconds = (float)Number("KESTROLAN_ADNET_BANNER_REFRESH_S", 30),
        };
    }

    private static string? Text(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static double Number(string name, double fallback)
    {
        var text = Text(name);
        if (text == null) return fallback;
        // The invariant culture makes "0.5" parse alike under any system locale; "NaN" parses but
        // fails n >= 0, so it takes the fallback.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= 0) return n;
        LogConsole.Error($"[DesktopAdNetwork] {name} must be a number of at least 0; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
