using System.Globalization;
using Engine;

namespace Platform.Cloud;

/// <summary>
/// How the desktop cloud back end behaves: KESTROLAN_CLOUD_DELAY_MS (default 5) holds every answer back that many
/// milliseconds; KESTROLAN_CLOUD_FAIL is a comma list of operations that fail, or never answer when written
/// "operation:hang"; KESTROLAN_CLOUD_DEPENDENCY_STATUS is the dependency check's answer (default "available");
/// KESTROLAN_CLOUD_REMOTE_CONFIG names the JSON file that holds the server's remote values (none by default);
/// KESTROLAN_CLOUD_PUSH_EMPTY makes the first n token requests answer ""; KESTROLAN_CLOUD_AUTH_KEY is the key custom
/// sign-in tokens must be signed with. Read when a back end is made; tests set the same here.
/// </summary>
public sealed class CloudOptions
{
    public const string DelayVariable = "KESTROLAN_CLOUD_DELAY_MS";
    public const string FailVariable = "KESTROLAN_CLOUD_FAIL";
    public const string DependencyStatusVariable = "KESTROLAN_CLOUD_DEPENDENCY_STATUS";
    public const string RemoteConfigVariable = "KESTROLAN_CLOUD_REMOTE_CONFIG";
    public const string PushEmptyVariable = "KESTROLAN_CLOUD_PUSH_EMPTY";
    public const string AuthKeyVariable = "KESTROLAN_CLOUD_AUTH_KEY";

    /// <summary>The key of development builds when no other is set; the same one signs the tokens of test servers.</summary>
    public const string DevelopmentAuthKey = "kestrolan-development-signing-key";

    /// <summary>The operations that can be made to fail or hang, by name.</summary>
    public static readonly string[] Operations =
    {
        "checkDependencies", "setDefaults", "activate", "setConfigSettings", "fetchAndActivate",
        "getToken", "getAppInstanceId", "signInWithCustomToken",
    };

    public int DelayMs { get; set; } = 5;

    /// <summary>Operation name -> true to hang, false to fail.</summary>
    public Dictionary<string, bool> Failing { get; } = new(StringComparer.Ordinal);

    public string DependencyStatus { get; set; } = "available";

    public string? RemoteConfigFile { get; set; }

    public int PushEmptyCount { get; set; }

    public string AuthKey { get; set; } = DevelopmentAuthKey;

    /// <summary>The folder the state is kept in; the persistent data folder's "cloud" when null.</summary>
    public string? StateDir { get; set; }

    public CloudOptions Fail(string operation, bool hang = false)
    {
        Failing[operation] = hang;
        return this;
    }

    public static CloudOptions FromEnvironment()
    {
        var o = new CloudOptions();
        var delay = Environment.GetEnvironmentVariable(DelayVariable);
        if (!string.IsNullOrWhiteSpace(delay))
        {
            if (int.TryParse(delay, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms >= 0) o.DelayMs = ms;
            else LogConsole.Error($"[DesktopCloud] {DelayVariable} must be a number of milliseconds; using 5");
        }
        var fail = Environment.GetEnvironmentVariable(FailVariable);
        if (!string.IsNullOrWhiteSpace(fail))
        {
            foreach (var item in fail.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var hang = item.EndsWith(":hang", StringComparison.Ordinal);
                var name = hang ? item[..^5] : item;
                if (Array.IndexOf(Operations, name) < 0)
                    LogConsole.Warning($"[DesktopCloud] {FailVariable} names \"{name}\", which is none of {string.Join(", ", Operations)}");
                o.Failing[name] = hang;
            }
        }
        var status = Environment.GetEnvironmentVariable(DependencyStatusVariable);
        if (!string.IsNullOrWhiteSpace(status)) o.DependencyStatus = status.Trim();
        var file = Environment.GetEnvironmentVariable(RemoteConfigVariable);
        if (!string.IsNullOrWhiteSpace(file)) o.RemoteConfigFile = file.Trim();
        var empty = Environment.GetEnvironmentVariable(PushEmptyVariable);
        if (!string.IsNullOrWhiteSpace(empty))
        {
            if (int.TryParse(empty, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) o.PushEmptyCount = n;
            else LogConsole.Error($"[DesktopCloud] {PushEmptyVariable} must be a count; using 0");
        }
        var key = Environment.GetEnvironmentVariable(AuthKeyVariable);
        if (!string.IsNullOrEmpty(key)) o.AuthKey = key;
        return o;
    }
}
