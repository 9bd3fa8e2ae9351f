using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Http;
using Orvo.SDK.Framework.Utils.Network;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The remote configuration's lifecycle. <see cref="Prepare"/> installs the app's remote-config defaults and activates
/// what was fetched before; <see cref="Initialize"/> sets the fetch interval, fetches and activates, and from then
/// on refetches when the device comes back online at least an hour after the last such refetch. Readers get
/// immutable snapshots (<see cref="ObserveConfigGetter"/>); a read answers the remote value, else the
/// specification's default, else the caller's default, else the type's. Nothing here throws towards the
/// start-up: failures become crash records. Every wait on the cloud service is bounded. Main thread.
/// </summary>
public sealed class RemoteConfigManager : IRemoteConfig
{
    public const string Tag = "Firebase";
    public const long MinFetchIntervalMs = 900000, MaxFetchIntervalMs = 86400000, DefaultFetchIntervalMs = 7200000;
    public const long RegularFetchTimeoutMs = 30000, ForceFetchTimeoutMs = 20000;
    public const double CallTimeoutSeconds = 10, FetchGraceSeconds = 5;
    public const string AbMarker = "orvo_ab_";
    public const int MaxAbNameLength = 20;

    public static readonly Regex InvalidAbKeyRegExp = new("[^a-zA-Z0-9_]", RegexOptions.Compiled);
    public static readonly TimeSpan ReconnectRefetchAfter = TimeSpan.FromHours(1.0);

    private static RemoteConfigManager? _instance;

    private readonly BehaviorSubject<IRemoteConfigGetter> _subject;
    private DateTime lastFetchRequestDateTime = DateTime.MinValue;
    private long _fetchTimeoutMs = RegularFetchTimeoutMs;
    private IDisposable? _connectivitySubscription;

    static RemoteConfigManager()
    {
        EngineLoop.AfterReset += () =>
        {
            _instance?._connectivitySubscription?.Dispose();
            _instance = null;
        };
    }

    private RemoteConfigManager() => _subject = new BehaviorSubject<IRemoteConfigGetter>(FirebaseRemoteConfigGetter.Inactive(Spec));

    public static RemoteConfigManager Instance => _instance ??= new RemoteConfigManager();

    private static IRemoteConfigSpec? Spec => OrvoSdk.Instance?.RemoteConfigSpec;


    public IRemoteConfigGetter CurrentGetter => _subject.Value;

    public DateTime? LastFetchTime => _subject.Value?.LastFetchTime;

    public RemoteConfigLastFetchStatus? LastFetchStatus => _subject.Value?.LastFetchStatus;

    // ---- lifecycle ----

    public async Task Prepare()
    {
        try
        {
            SdkLog.D(string.Format("PrepareTask...{0}", Environment.CurrentManagedThreadId), Tag);
            SdkLog.D("RemoteConfig PrepareTask Start", Tag);
            try
            {
                var cloud = FirebaseDelegate.RemoteConfig;
                var spec = Spec;
                await CloudWait.Within(cloud.SetDefaultsAsync(spec?.DefaultValues ?? new Dictionary<string, object?>()), CallTimeoutSeconds, "setDefaults");
                await CloudWait.Within(cloud.ActivateAsync(), CallTimeoutSeconds, "activate");
                // Published on the main thread, as every other continuation here.
                _subject.AddEx(FirebaseRemoteConfigGetter.Create(cloud, spec));
                await MainThread.Switch();
                SdkLog.D("SetDefaultsAsync2", Tag);
            }
            catch (Exception e)
            {
                OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "Unable to fetch remote config. Cached or default values will be used!"));
            }
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "RemoteConfigManager: Exception in Prepare"));
            OrvoAnalytics.Instance.LogException(e, null);
        }
    }

    /// <summary>The deployment's minimum fetch interval clamped to 15 minutes .. 24 hours, in milliseconds.</summary>
    public static ulong GetMinimumFetchRemoteConfigInterval()
    {
        try
        {
            var deployment = OrvoSdk.Instance?.Deployment ?? throw new InvalidOperationException("the SDK has no instance");
            return (ulong)System.Math.Clamp(deployment.MinimumFetchRemoteConfigInterval, MinFetchIntervalMs, MaxFetchIntervalMs);
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "OrvoSdk.Instance.Deployment is null, using default interval: " + e.Message));
            return DefaultFetchIntervalMs;
        }
    }

    public async Task Initialize()
    {
        await MainThread.Switch();
        var interval = GetMinimumFetchRemoteConfigInterval();
        SdkLog.I(string.Format(CultureInfo.InvariantCulture, "Prepare SetConfigSettingsAsync! {0}", interval), Tag);
        try
        {
            await ApplySettings(RegularFetchTimeoutMs, (long)interval);
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "SetConfigSettingsAsync error! " + e.Message));
        }
        await MainThread.Switch();
        SdkLog.I("Prepare FetchAndActivate!", Tag);
        try
        {
            await FetchAndActivate();
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "FetchAndActiveTask error! " + e.Message));
        }
        _connectivitySubscription?.Dispose();
        _connectivitySubscription = NetworkUtils.ObservableConnectivityTrack.Subscribe(ProcessConnectivityTrackChanged);
    }

    public async Task FetchAndActivate()
    {
        try
        {
            await MainThread.Switch();
            var cloud = FirebaseDelegate.RemoteConfig;
            var result = await CloudWait.Within(cloud.FetchAndActivateAsync(), _fetchTimeoutMs / 1000.0 + FetchGraceSeconds, "fetchAndActivate");
            await MainThread.Switch();
            SdkLog.D(string.Format("FetchAndActiveTask result:{0}", result), Tag);
            _subject.AddEx(FirebaseRemoteConfigGetter.Create(cloud, Spec));
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "RemoteConfigManager: Exception in FetchAndActiveTask!"));
        }
    }

    /// <summary>Fetches now, whatever the minimum interval, then restores the regular fetch settings.</summary>
    public async Task ForceFetch()
    {
        await MainThread.Switch();
        try
        {
            await ApplySettings(ForceFetchTimeoutMs, 0);
            await FetchAndActivate();
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "Unable to fetch remote config. Cached or default values will be used " + e.Message));
        }
        try
        {
            await ApplySettings(RegularFetchTimeoutMs, (long)GetMinimumFetchRemoteConfigInterval());
        }
        catch (Exception e)
        {
            OrvoSdk.CrashCaptured(CrashRecord.RemoteConfig(e, "ForceFetch SetConfigSettingsAsync error! " + e.Message));
        }
    }

    /// <summary>Refetches when the device has just come online and the last such refetch is an hour old.</summary>
    public void ProcessConnectivityTrackChanged(ConnectivityTrack track)
    {
        if (track.PrimaryNetwork == NetworkConnection.None) return;
        if (track.LastPrimaryNetwork != NetworkConnection.None) return;
        var now = DateTime.Now;
        if (now - lastFetchRequestDateTime < ReconnectRefetchAfter) return;
        lastFetchRequestDateTime = now;
        FetchAndActivate().Forget();
    }

    private async Task ApplySettings(long fetchTimeoutMs, long minimumFetchIntervalMs)
    {
        await CloudWait.Within(FirebaseDelegate.RemoteConfig.SetConfigSettingsAsync(fetchTimeoutMs, minimumFetchIntervalMs), CallTimeoutSeconds, "setConfigSettings");
        _fetchTimeoutMs = fetchTimeoutMs;
    }

    // ---- reads ----

    private IRemoteConfigGetter? Getter => _subject.IsDisposed ? null : _subject.Value;

    public override bool? GetBool(string name, bool? defaultValue = null) => RemoteConfigUtils.GetBoolWithParams(name, defaultValue)(Getter) ?? false;

    public override string GetString(string name, string? defaultValue = null) => RemoteConfigUtils.GetStringWithParams(name, defaultValue)(Getter);

    public override double? GetDouble(string name, double? defaultValue = null) => RemoteConfigUtils.GetDoubleWithParams(name, defaultValue)(Getter) ?? 0;

    public override long? GetLong(string name, long? defaultValue = null) => RemoteConfigUtils.GetLongWithParams(name, defaultValue)(Getter) ?? 0;

    public override T? GetObject<T>(string name) where T : default => Getter is { } g ? g.GetObject<T>(name) : default;

    public override Observable<IRemoteConfigGetter> ObserveConfigGetter() => _subject;

    public override Observable<bool?> ObserveBool(string name, bool? defaultValue) => RemoteConfigUtils.ObserveBool(name, defaultValue);

    public override Observable<string> ObserveString(string name, string? defaultValue) => RemoteConfigUtils.ObserveString(name, defaultValue);

    public override Observable<double?> ObserveDouble(string name, double? defaultValue) => RemoteConfigUtils.ObserveDouble(name, defaultValue);

    public override Observable<long?> ObserveLong(string name, long? defaultValue) => RemoteConfigUtils.ObserveLong(name, defaultValue);

    public override Observable<T?> ObserveObject<T>(string name, T? defaultValue) where T : default => RemoteConfigUtils.ObserveObject(name, defaultValue);

    // Numbers may come quoted: the console that edits these values writes some of them as text.
    private static readonly JsonSerializerOptions JsonConfigOptions = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    /// <summary>The key's text parsed as JSON; the type's default (with a warning) when it is missing or malformed.</summary>
    public T? GetJsonConfig<T>(string key)
    {
        var text = GetString(key, "");
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonConfigOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            SdkLog.W("Failed to parse JSON config: " + key + " " + e.Message, Tag);
            return default;
        }
    }

    /// <summary>The interstitial configuration ("iads_config"); null when it is missing or unreadable.</summary>
    public AdInterstitialConfig? GetIadsConfig() => GetJsonConfig<AdInterstitialConfig>(RemoteConfigReservedConstants.IadsConfig);

    /// <summary>The rewarded configuration ("rads_config"); null when it is missing or unreadable.</summary>
    public AdRewardedConfig? GetRadsConfig() => GetJsonConfig<AdRewardedConfig>(RemoteConfigReservedConstants.RadsConfig);

    /// <summary>The banner configuration ("bads_config"); null when it is missing or unreadable.</summary>
    public AdBannerConfig? GetBadsConfig() => GetJsonConfig<AdBannerConfig>(RemoteConfigReservedConstants.BadsConfig);

    public CdnConfig? GetCdnConfig() => GetJsonConfig<CdnConfig>(RemoteConfigReservedConstants.CdnConfig);

    /// <summary>The hub's configuration; null when the key holds nothing.</summary>
    public AnalyticsConfig? GetAnalyticsConfig()
        => string.IsNullOrWhiteSpace(GetString(RemoteConfigReservedConstants.AnalyticsConfig, ""))
            ? null
            : GetJsonConfig<AnalyticsConfig>(RemoteConfigReservedConstants.AnalyticsConfig);

    /// <summary>
    /// The A/B experiment values: every remote JSON object holding "orvo_ab_" keys gives its entries, named by the
    /// analytics hub's experiment key of the name without the marker. Names with characters outside
    /// a-z, A-Z, 0-9 and "_" are skipped, names over 20 characters cut; both are reported.
    /// </summary>
    public Dictionary<string, string> GetAbProperties()
    {
        var result = new Dictionary<string, string>();
        var invalid = new HashSet<string>();
        var values = Getter is FirebaseRemoteConfigGetter g ? g.Values : new Dictionary<string, Platform.Cloud.CloudConfigValue>();
        foreach (var value in values.Values)
        {
            var text = value.StringValue;
            if (!text.Contains(AbMarker, StringComparison.Ordinal)) continue;
            Dictionary<string, JsonElement>? map;
            try
            {
                map = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text);
            }
            catch (JsonException e)
            {
                SdkLog.W(string.Format("decode json error! {0}", e.Message), Tag);
                continue;
            }
            if (map == null) continue;
            foreach (var (key, element) in map)
            {
                if (!key.Contains(AbMarker, StringComparison.Ordinal)) continue;
                var name = key.Replace(AbMarker, "", StringComparison.Ordinal);
                if (InvalidAbKeyRegExp.IsMatch(name))
                {
                    SdkLog.W("abName(" + name + ") length is invalid! " + name, Tag);
                    invalid.Add(name);
                    continue;
                }
                if (name.Length > MaxAbNameLength)
                {
                    invalid.Add(name);
                    name = name[..MaxAbNameLength];
                }
                var v = element.ValueKind switch
                {
                    JsonValueKind.Null or JsonValueKind.Undefined => "",
                    JsonValueKind.String => element.GetString() ?? "",
                    _ => element.GetRawText(),
                };
                result[OrvoAnalytics.BuildOrvoExperimentVariantKey(name)] = v;
                LogConsole.Info(string.Format("abName: ab_{0} value: {1}", name, v));
            }
        }
        if (invalid.Count > 0) OrvoAnalytics.Instance.LogException(new InvalidAbPropertyKeysException(invalid), null);
        return result;
    }

    /// <summary>Every key of the cloud service with its text and source, and the last fetch's time and status.</summary>
    public Dictionary<string, string> AllData
    {
        get
        {
            var cloud = FirebaseDelegate.RemoteConfig;
            var data = new Dictionary<string, string>();
            foreach (var key in cloud.Keys)
            {
                var v = cloud.GetValue(key);
                var source = v.Source switch
                {
                    Platform.Cloud.CloudValueSource.Static => "Static",
                    Platform.Cloud.CloudValueSource.Remote => "Remote",
                    _ => "Default",
                };
                data[key] = v.StringValue + " [" + source + "]";
            }
            var info = cloud.Info;
            data["last_fetch_remote_config_time"] = Convert.ToString(info.FetchTime, CultureInfo.InvariantCulture) ?? "";
            data["last_fetch_remote_config_status"] = info.LastFetchStatus.ToString();
            return data;
        }
    }
}
