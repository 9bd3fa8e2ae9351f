using Engine;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>
/// The registry of stored settings: one object per key for the whole process, so every part of the app that asks
/// for a key shares its value and observers. Asking again with another default returns the first object; asking
/// with another kind replaces the entry. Thread-safe.
/// </summary>
public static class PersistentSettings
{
    private static readonly object Lock = new();

    static PersistentSettings()
    {
        EngineLoop.AfterReset += BasicSettings.Reset;
    }

    private static WorkCount _work = new();

    public static Dictionary<PropertyKey, BaseSettingData> Settings { get; } = new();

    /// <summary>
    /// The refreshes and the writes to the property store of this run that have not ended yet (a write ends once its
    /// failure, if any, is logged). A shutdown, or a test before its engine reset, waits for 0: work left running goes on
    /// after the store it belongs to is gone and reports its failure into whatever runs next.
    /// </summary>
    public static int PendingWork => Volatile.Read(ref _work.Count);

    /// <summary>Counts a piece of work until <see cref="WorkCount.End"/>; a reset starts a new count, which work of an earlier run does not touch.</summary>
    internal static WorkCount BeginWork()
    {
        var work = Volatile.Read(ref _work);
        Interlocked.Increment(ref work.Count);
        return work;
    }

    internal sealed class WorkCount
    {
        public int Count;

        public void End() => Interlocked.Decrement(ref Count);
    }

    /// <summary>The bundle of the latest refresh; null before the first.</summary>
    public static PropertyBundle? LatestLoadedBundle { get; private set; }

    public static SettingIntData Int(PropertyKey key, int defaultValue) => GetOrCreate(key, () => new SettingIntData(key, defaultValue));

    public static SettingLongData Long(PropertyKey key, long defaultValue) => GetOrCreate(key, () => new SettingLongData(key, defaultValue));

    public static SettingDoubleData Double(PropertyKey key, double defaultValue) => GetOrCreate(key, () => new SettingDoubleData(key, defaultValue));

    public static SettingBoolData Bool(PropertyKey key, bool defaultValue) => GetOrCreate(key, () => new SettingBoolData(key, defaultValue));

    public static SettingStringData String(PropertyKey key, string defaultValue) => GetOrCreate(key, () => new SettingStringData(key, defaultValue));

    public static IPersistentSettingData? TryGet(PropertyKey key)
    {
        lock (Lock) return Settings.GetValueOrDefault(key) as IPersistentSettingData;
    }

    /// <summary>The keys of every registered setting.</summary>
    internal static List<PropertyKey> Keys()
    {
        lock (Lock) return new List<PropertyKey>(Settings.Keys);
    }

    /// <summary>Keeps the bundle for settings made later and initialises every registered one from it.</summary>
    public static void UpdateLoadedBundle(PropertyBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        List<BaseSettingData> settings;
        lock (Lock)
        {
            LatestLoadedBundle = bundle;
            settings = new List<BaseSettingData>(Settings.Values);
        }
        foreach (var setting in settings) setting.Init(bundle);
    }

    /// <summary>Forgets every setting and the loaded bundle, as a new process would start.</summary>
    internal static void Clear()
    {
        lock (Lock)
        {
            Settings.Clear();
            LatestLoadedBundle = null;
            Volatile.Write(ref _work, new WorkCount());
        }
    }

    private static T GetOrCreate<T>(PropertyKey key, Func<T> create) where T : BaseSettingData
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Lock)
        {
            if (Settings.TryGetValue(key, out var existing) && existing is T typed) return typed;
            var made = create();
            Settings[key] = made;
            return made;
        }
    }
}
