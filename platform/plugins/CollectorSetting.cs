using Engine;

namespace Platform.Plugins;

/// <summary>
/// Where and how the desktop collector uploads. KESTROLAN_ORVO_COLLECTOR_CLASS names its Java class
/// ("com.orvo.artifact.analytics.OrvoAnalytics" unless set); KESTROLAN_ORVO_COLLECTOR_URL is the base URL the SDK
/// passes to "init" (empty: events stay queued and nothing is sent); KESTROLAN_ORVO_COLLECTOR_IPS a comma list
/// of IPv4 addresses to connect to when the host name does not resolve (empty: none);
/// KESTROLAN_ORVO_COLLECTOR_MAX_ANSWER_BYTES the largest upload answer read (64 KiB unless set). Read when made;
/// tests set the knobs directly.
/// </summary>
public sealed class CollectorSetting
{
    public const string ClassVariable = "KESTROLAN_ORVO_COLLECTOR_CLASS";
    public const string UrlVariable = "KESTROLAN_ORVO_COLLECTOR_URL";
    public const string IpsVariable = "KESTROLAN_ORVO_COLLECTOR_IPS";
    public const string MaxAnswerVariable = "KESTROLAN_ORVO_COLLECTOR_MAX_ANSWER_BYTES";
    public const long DefaultMaxAnswerBytes = 64 * 1024;
    public const string DefaultClassName = "com.orvo.artifact.analytics.OrvoAnalytics";
    public const string FolderName = "collector";

    public string ClassName { get; init; } = DefaultClassName;
    public string BaseUrl { get; init; } = "";
    public string[] UploadIps { get; init; } = Array.Empty<string>();

    /// <summary>How often queued events are sent.</summary>
    public TimeSpan UploadInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>So many queued events start an upload at once.</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>The most events one request carries.</summary>
    public int MaxBatch { get; init; } = 200;

    public int MaxQueued { get; init; } = 10_000;
    public TimeSpan MaxAge { get; init; } = TimeSpan.FromDays(7);
    public TimeSpan UploadTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The largest upload answer read, in bytes after decompression; a longer one fails the upload.</summary>
    public long MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    /// <summary>
    /// Roots trusted beside the system's, for an endpoint with a private authority (none by default); the
    /// certificate must name the host of the base URL either way, also when a fallback address took the connection.
    /// </summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2Collection? TrustedRoots { get; init; }

    /// <summary>The collector's clock (event times, expiry, the upload timer).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether the periodic upload timer runs (tests drive uploads with Flush).</summary>
    public bool Timer { get; init; } = true;

    public static CollectorSetting FromEnvironment()
    {
        var cls = Environment.GetEnvironmentVariable(ClassVariable);
        return new CollectorSetting
        {
            ClassName = string.IsNullOrWhiteSpace(cls) ? DefaultClassName : cls.Trim(),
            BaseUrl = (Environment.GetEnvironmentVariable(UrlVariable) ?? "").Trim(),
            UploadIps = ParseIps(Environment.GetEnvironmentVariable(IpsVariable)),
            MaxAnswerBytes = Engine.Net.HttpAnswer.ByteSetting(MaxAnswerVariable, DefaultMaxAnswerBytes),
        };
    }

    /// <summary>The IPv4 addresses of a comma list; others are logged and left out.</summary>
    public static string[] ParseIps(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<string>();
        var list = new List<string>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Net.IPAddress.TryParse(part, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) list.Add(part);
            else LogConsole.Warning($"[Collector] \"{part}\" is no IPv4 address; it is left out of the upload addresses");
        }
        return list.ToArray();
    }
}
