/*
 * Defines the contracts for reading remote configuration and a static access point for code that
 * holds no reference to the manager. Constructing a configuration publishes it through a subject,
 * from which the direct reads take the current instance and the observing reads follow each new
 * one. The observing reads turn every snapshot into a value through the functions that the
 * WithParams methods build. The subject and the instance saved for mocking are process-wide state,
 * replaced on an engine reset.
 */
using Engine;
using R3;

namespace Orvo.SDK.Framework.Core;

/// <summary>How the last fetch of the remote configuration ended.</summary>
public enum RemoteConfigLastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>An immutable snapshot of the remote configuration.</summary>
public interface IRemoteConfigGetter
{
    bool IsActive { get; }
    DateTime? LastFetchTime { get; }
    RemoteConfigLastFetchStatus LastFetchStatus { get; }
    bool GetBool(string name);
    string GetString(string name);
    double GetDouble(string name);
    long GetLong(string name);
    T? GetObject<T>(string name);
}

/// <summary>The typed reads of a snapshot that can tell a missing value from a type default.</summary>
internal interface IRemoteConfigValues
{
    /// <summary>
    /// On false the callers in RemoteConfigUtils go straight to their own default, so an
    /// implementation has to try the specification's default first for the documented order to
    /// hold.
    /// </summary>
    bool TryGetBool(string name, out bool value);
    bool TryGetString(string name, out string value);
    bool TryGetDouble(string name, out double value);
    bool TryGetLong(string name, out long value);
}

/// <summary>The remote configuration as modules below the SDK core read it; a new one registers itself with <see cref="RemoteConfigUtils"/>.</summary>
public abstract class IRemoteConfig
{
    /// <summary>
    /// Publishes the object before the derived constructor's body runs, and the newest instance
    /// replaces the one before. Whatever a subscriber may touch at once through ObserveConfigGetter
    /// therefore belongs in field initializers, which C# runs before this base constructor.
    /// </summary>
    protected IRemoteConfig() => RemoteConfigUtils.RemoteConfig = this;

    public abstract bool? GetBool(string name, bool? defaultValue = null);
    public abstract string GetString(string name, string? defaultValue = null);
    public abstract double? GetDouble(string name, double? defaultValue = null);
    public abstract long? GetLong(string name, long? defaultValue = null);
    public abstract T? GetObject<T>(string name);
    public abstract Observable<IRemoteConfigGetter> ObserveConfigGetter();
    public abstract Observable<bool?> ObserveBool(string name, bool? defaultValue);
    public abstract Observable<string> ObserveString(string name, string? defaultValue);
    public abstract Observable<double?> ObserveDouble(string name, double? defaultValue);
    public abstract Observable<long?> ObserveLong(string name, long? defaultValue);
    public abstract Observable<T?> ObserveObject<T>(string name, T? defaultValue);
}

/// <summary>
/// Where code below the SDK core finds the remote configuration: the registered one (or a test's replacement)
/// and its snapshots. Every read follows the same chain as the manager's: the remote value, else the
/// specification's default, else the caller's default, else the type's.
/// </summary>
public static class RemoteConfigUtils
{
    private static BehaviorSubject<IRemoteConfig?> _subject = new(null);
    private static IRemoteConfig? _beforeMock;

    static RemoteConfigUtils()
    {
        EngineLoop.AfterReset += () =>
        {
            // A new subject drops the registered configuration together with its subscribers.
            // Streams obtained earlier stay tied to the old subject, so they must be requested
            // again after a reset.
            _subject = new BehaviorSubject<IRemoteConfig?>(null);
            _beforeMock = null;
        };
    }

    /// <summary>
    /// Being a BehaviorSubject, it hands the current value, which may be null, to each new
    /// subscriber immediately.
    /// </summary>
    public static BehaviorSubject<IRemoteConfig?> RemoteConfigSubject => _subject;

    public static IRemoteConfig? RemoteConfig
    {
        get => _subject.Value;
        set => _subject.OnNext(value);
    }

    public static void SetMock(IRemoteConfig mock)
    {
        // The current instance has to be saved before the mock is published. There is one slot, so
        // pair each call with ClearMock: a second call in a row would save the first mock as the
        // instance to restore.
        _beforeMock = _subject.Value;
        _subject.OnNext(mock);
    }

    /// <summary>
    /// Call this only after SetMock; with nothing saved it publishes null, and direct reads then
    /// return the caller's default.
    /// </summary>
    public static void ClearMock() => _subject.OnNext(_beforeMock);

    /// <summary>
    /// Switch drops the snapshots of the previous configuration when another is registered. A null
    /// registration is filtered out before Switch, so it leaves the previous configuration's stream
    /// running.
    /// </summary>
    public static Observable<IRemoteConfigGetter> ObservableRemoteConfigGetter
        => _subject.Where(static c => c != null).Select(static c => c!.ObserveConfigGetter()).Switch();

    public static bool GetBool(string name, bool defaultValue) => RemoteConfig?.GetBool(name, defaultValue) ?? defaultValue;
    public static string GetString(string name, string defaultValue) => RemoteConfig?.GetString(name, defaultValue) ?? defaultValue;
    public static double GetDouble(string name, double defaultValue) => RemoteConfig?.GetDouble(name, defaultValue) ?? defaultValue;
    /// <summary>
    /// The default is an int that widens to long; with neither a configuration value nor a default
    /// the result is 0.
    /// </summary>
    public static long GetLong(string name, int? defaultValue = null) => RemoteConfig?.GetLong(name, defaultValue) ?? defaultValue ?? 0;

    /// <summary>
    /// Three cases: no snapshot gives the default as passed, even null; a snapshot with Try methods
    /// gives its value, or else the default, or else false; any other snapshot answers alone and
    /// the default is not consulted. With a null default, a null snapshot yields null but a missing
    /// key yields false.
    /// </summary>
    public static Func<IRemoteConfigGetter?, bool?> GetBoolWithParams(string name, bool? defaultValue)
        => g => g == null ? defaultValue : g is IRemoteConfigValues v ? (v.TryGetBool(name, out var b) ? b : defaultValue ?? false) : g.GetBool(name);

    /// <summary>
    /// Follows the cases of GetBoolWithParams with 0 as the last resort: a missing key with default
    /// 5 yields 5, and with a null default yields 0. A stored 0 is returned as 0, because the Try
    /// result and not the value marks absence.
    /// </summary>
    public static Func<IRemoteConfigGetter?, long?> GetLongWithParams(string name, long? defaultValue)
        => g => g == null ? defaultValue : g is IRemoteConfigValues v ? (v.TryGetLong(name, out var l) ? l : defaultValue ?? 0) : g.GetLong(name);

    public static Func<IRemoteConfigGetter?, double?> GetDoubleWithParams(string name, double? defaultValue)
        => g => g == null ? defaultValue : g is IRemoteConfigValues v ? (v.TryGetDouble(name, out var d) ? d : defaultValue ?? 0) : g.GetDouble(name);

    /// <summary>
    /// Never passes on a null default: both the missing snapshot and the missing key turn it into
    /// an empty string.
    /// </summary>
    public static Func<IRemoteConfigGetter?, string> GetStringWithParams(string name, string? defaultValue)
        => g => g == null ? defaultValue ?? "" : g is IRemoteConfigValues v ? (v.TryGetString(name, out var s) ? s : defaultValue ?? "") : g.GetString(name);

    /// <summary>
    /// Object reads have no Try counterpart, so a null result is what brings in the default.
    /// </summary>
    public static Func<IRemoteConfigGetter?, T?> GetObjectWithParams<T>(string name, T? defaultValue)
        => g => g == null ? defaultValue : g.GetObject<T>(name) ?? defaultValue;

    /// <summary>
    /// The observing methods emit once per snapshot, even if the value is unchanged; add
    /// DistinctUntilChanged where repeats matter.
    /// </summary>
    public static Observable<bool?> ObserveBool(string name, bool? defaultValue) => ObservableRemoteConfigGetter.Select(GetBoolWithParams(name, defaultValue));
    public static Observable<string> ObserveString(string name, string? defaultValue) => ObservableRemoteConfigGetter.Select(GetStringWithParams(name, defaultValue));
    public static Observable<double?> ObserveDouble(string name, double? defaultValue) => ObservableRemoteConfigGetter.Select(GetDoubleWithParams(name, defaultValue));
    public static Observable<long?> ObserveLong(string name, long? defaultValue) => ObservableRemoteConfigGetter.Select(GetLongWithParams(name, defaultValue));
    public static Observable<T?> ObserveObject<T>(string name, T? defaultValue) => ObservableRemoteConfigGetter.Select(GetObjectWithParams(name, defaultValue));
}

/// <summary>The remote keys the SDK itself reads.</summary>
public static class RemoteConfigReservedConstants
{
    /// <summary>
    /// These strings are the lookup keys themselves, so changing one makes reads miss the value
    /// stored under the old key. A new constant must also be added by hand to the set below if it
    /// is to count as reserved.
    /// </summary>
    public const string FbEventMapping = "fb_event_mapping";
    public const string IosReviewVersion = "ios_review_version";
    public const string TaichiConfig = "taichi_config";
    public const string IadsConfig = "iads_config";
    public const string BadsConfig = "bads_config";
    public const string RadsConfig = "rads_config";
    public const string OadsConfig = "oads_config";
    public const string SadsConfig = "sads_config";
    public const string IosAttConfig = "ios_att_config";
    public const string CommonAdsConfig = "common_ads_config";
    public const string AppRater = "app_rater";
    public const string CdnConfig = "cdn_config";
    public const string AnalyticsConfig = "analytics_config";
    public const string DeploymentConfig = "deployment_config";

    /// <summary>Every constant but <see cref="CommonAdsConfig"/>.</summary>
    public static readonly IReadOnlySet<string> ReservedRemoteConfigNames = new HashSet<string>
    {
        FbEventMapping, IosReviewVersion, TaichiConfig, IadsConfig, BadsConfig, RadsConfig, OadsConfig, SadsConfig,
        IosAttConfig, AppRater, CdnConfig, AnalyticsConfig, DeploymentConfig,
    };
}

/// <summary>A/B property names that had to be cut or skipped.</summary>
public sealed class InvalidAbPropertyKeysException : Exception
{
    /// <summary>
    /// Keys "a" and "b" with an inner message "too long" give "InvalidABPropertyKeysException: a, b
    /// too long". The set is kept by reference, not copied.
    /// </summary>
    public InvalidAbPropertyKeysException(IReadOnlySet<string> keys, Exception? inner = null)
        : base("InvalidABPropertyKeysException: " + string.Join(", ", keys) + " " + (inner?.Message ?? ""), inner)
        => Keys = keys;

    public IReadOnlySet<string> Keys { get; }
}
