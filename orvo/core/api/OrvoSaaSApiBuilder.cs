using Engine;
using Orvo.SDK.Framework.Utils.Settings;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;
using HttpClient = Orvo.SDK.Framework.Utils.Http.HttpClient;
using LogInterceptor = Orvo.SDK.Framework.Utils.Http.LogInterceptor;

namespace Orvo.SDK.Framework.Core.Api;

/// <summary>
/// Builds the server client for the production or, with the debug-mode setting on, the development host. The
/// hosts are the settings KESTROLAN_ORVO_API_HOST and KESTROLAN_ORVO_API_DEV_HOST; an https address, or an
/// http one on a loopback address. A setting that is neither is refused (an error naming it) and the default
/// stands. The defaults are reserved names that never resolve: without a configured host no request arrives.
/// </summary>
public sealed class OrvoSaaSApiBuilder : IOrvoSaaSApiBuilder
{
    public const string TAG = "OrvoSaaSApi";
    public const string SaaSApiReleaseHost = "https://api.orvo.invalid";
    public const string SaaSApiDevHost = "https://api-dev.orvo.invalid";
    public const string ReleaseHostVariable = "KESTROLAN_ORVO_API_HOST";
    public const string DevHostVariable = "KESTROLAN_ORVO_API_DEV_HOST";

    private readonly Func<bool> _debugMode;
    private readonly string? _releaseHost;
    private readonly string? _devHost;

    public OrvoSaaSApiBuilder() : this(null) { }

    /// <summary><paramref name="debugMode"/> in place of the debug-mode setting.</summary>
    public OrvoSaaSApiBuilder(Func<bool>? debugMode) => _debugMode = debugMode ?? ApiDebugModeSetting;

    /// <summary>For tests: the two hosts given in place of the settings.</summary>
    internal OrvoSaaSApiBuilder(Func<bool>? debugMode, string releaseHost, string devHost) : this(debugMode)
    {
        _releaseHost = releaseHost;
        _devHost = devHost;
    }

    public IOrvoSaaSApi Build()
    {
        var host = _debugMode() ? _devHost ?? Host(DevHostVariable, SaaSApiDevHost) : _releaseHost ?? Host(ReleaseHostVariable, SaaSApiReleaseHost);
        var client = new HttpClient(host);
        client.AddInterceptor(new OrvoSaaSInterceptor());
        client.AddInterceptor(new LogInterceptor());
        return new OrvoSaaSApi(client, OrvoSaaSApi.DEFAULT_TIMEOUT_MS, OrvoSaaSApi.DEFAULT_REDIRECTS);
    }

    /// <summary>The host a setting names, or the default when it is unset or refused.</summary>
    public static string Host(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable)?.Trim();
        if (string.IsNullOrEmpty(value)) return fallback;
        if (IsAllowedHost(value)) return value.TrimEnd('/');
        SdkLog.E(variable + " must be an https address (http only on a loopback address); \"" + value + "\" is refused, using " + fallback, TAG);
        LogConsole.Error("[OrvoSaaSApi] " + variable + " is refused: it must be an https address, or http on a loopback address");
        return fallback;
    }

    /// <summary>Whether the host for the current mode is configured (a setting that is set and allowed), not the unresolvable default.</summary>
    public bool HasConfiguredHost()
    {
        if (_debugMode()) return _devHost != null || IsConfigured(DevHostVariable);
        return _releaseHost != null || IsConfigured(ReleaseHostVariable);
    }

    private static bool IsConfigured(string variable)
        => Environment.GetEnvironmentVariable(variable)?.Trim() is { Length: > 0 } value && IsAllowedHost(value);

    public static bool IsAllowedHost(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    private static bool ApiDebugModeSetting() => OrvoSettings.Instance.ApiDebugMode.Get();
}
