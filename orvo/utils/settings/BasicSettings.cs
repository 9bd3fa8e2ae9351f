using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Version;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>
/// The settings every part of the SDK shares. The start-up's <see cref="Refresh"/> loads the stored rows and
/// initialises every registered setting from them; the first refresh also records the app version and keeps the
/// install-version history (the last 15 versions). There is one object: <see cref="Instance"/> is the
/// <see cref="OrvoSettings"/> instance. Main thread.
/// </summary>
public class BasicSettings
{
    public const int HistorySize = 15;

    private static readonly object InstanceLock = new();
    private static OrvoSettings? _instance;

    private bool _initialized;

    public readonly SettingStringData Version = PersistentSettings.String(CommonPropertyKeys.Version, "");
    public readonly SettingStringData BuildNumber = PersistentSettings.String(CommonPropertyKeys.BuildNumber, "");
    public readonly SettingStringData FirstInstallVersion = PersistentSettings.String(CommonPropertyKeys.FirstInstallVersion, "");
    public readonly SettingLongData FirstInstallTime = PersistentSettings.Long(CommonPropertyKeys.FirstInstallTime, 0);
    public readonly SettingBoolData DebugMode = PersistentSettings.Bool(CommonPropertyKeys.DebugMode, false);
    public readonly SettingBoolData SoundEffect = PersistentSettings.Bool(CommonPropertyKeys.SoundEffect, true);
    public readonly SettingBoolData Music = PersistentSettings.Bool(CommonPropertyKeys.Music, true);
    public readonly SettingBoolData Vibration = PersistentSettings.Bool(CommonPropertyKeys.Vibration, true);

    protected BasicSettings() { }

    public static BasicSettings Instance => Shared;

    internal static OrvoSettings Shared
    {
        get
        {
            lock (InstanceLock) return _instance ??= new OrvoSettings();
        }
    }

    public bool IsInitialized => _initialized;

    /// <summary>
    /// Initialises every registered setting from <paramref name="overrideBundle"/>, else from the stored rows: those
    /// of setting usage and those of every registered setting's key, whatever its usage (sound, music, vibration and
    /// "no ads" are general keys and must come back too).
    /// </summary>
    public async Task Refresh(PropertyBundle? overrideBundle = null)
    {
        // Counted until it ends: the version audit it runs writes settings on the way (PersistentSettings.PendingWork).
        var work = PersistentSettings.BeginWork();
        try
        {
            var bundle = overrideBundle ?? await LoadBundle().ConfigureAwait(false);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.D(string.Format("Refresh bundle {0}", bundle.Count));
            PersistentSettings.UpdateLoadedBundle(bundle);
            if (!_initialized)
            {
                await SyncVersion();
                _initialized = true;
            }
        }
        finally
        {
            work.End();
        }
    }

    private static async Task<PropertyBundle> LoadBundle()
    {
        var store = AppProperty.Instance;
        var bundle = await store.LoadValuesByUsage(PropertyUsage.Setting).ConfigureAwait(false);
        // The registered settings stored under another usage: all of them in one read.
        var rest = new List<PropertyKey>();
        foreach (var key in PersistentSettings.Keys())
            if (!bundle.Data.ContainsKey(key)) rest.Add(key);
        if (rest.Count == 0) return bundle;
        foreach (var (key, value) in (await store.LoadValues(rest).ConfigureAwait(false)).Data) bundle.SetString(key, value);
        return bundle;
    }

    public async Task SyncVersion()
    {
        var app = VersionManager.Instance.GetAppVersion();
        SdkLog.D("VERSION: " + Version.Get() + "-" + BuildNumber.Get() + " => " + app.Version + "-" + app.BuildNumber);
        if (Version.Get() != app.Version) Version.Set(app.Version);
        if (BuildNumber.Get() != app.BuildNumber) BuildNumber.Set(app.BuildNumber);
        var full = Version.Get() + "-" + BuildNumber.Get();
        if (string.IsNullOrEmpty(FirstInstallVersion.Get()))
        {
            var v = await AppProperty.Instance.GetOrCreateString(CommonPropertyKeys.FirstInstallVersion, full).ConfigureAwait(false);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            FirstInstallVersion.Set(v);
        }
        await AuditVersion(full);
    }

    public async Task AuditVersion(string versionBuild)
    {
        var store = AppProperty.Instance;
        var t = await store.GetOrCreateLong(CommonPropertyKeys.FirstInstallTime, DateTimeUtils.CurrentTimeInMillis).ConfigureAwait(false);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        OrvoUtils.FirstInstallTime = t;
        FirstInstallTime.UpdateReactiveOnly(t);
        var first = FirstInstallVersion.Get();
        var latest = await store.GetOrCreateString(CommonPropertyKeys.LatestInstallVersion, first).ConfigureAwait(false);
        if (latest == versionBuild) return;
        await store.SetString(CommonPropertyKeys.LatestInstallVersion, versionBuild).ConfigureAwait(false);
        await store.SetString(CommonPropertyKeys.PrevInstallVersion, latest).ConfigureAwait(false);
        var history = await store.GetOrCreateString(CommonPropertyKeys.PreviousInstalledVersion, first).ConfigureAwait(false);
        var entries = new List<string>(history.Split('|')) { versionBuild };
        if (entries.Count > HistorySize) entries.RemoveRange(0, entries.Count - HistorySize);
        await store.SetString(CommonPropertyKeys.PreviousInstalledVersion, string.Join("|", entries)).ConfigureAwait(false);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    /// <summary>Forgets the instance and every registered setting, as a new process would start.</summary>
    internal static void Reset()
    {
        lock (InstanceLock) _instance = null;
        PersistentSettings.Clear();
    }
}
