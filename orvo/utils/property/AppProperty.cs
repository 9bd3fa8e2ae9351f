using Engine;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>
/// The SDK's persistent key-value store: text values typed by the accessors, kept by <see cref="IPropertyStorage"/>
/// behind an LRU cache. A setter puts the value into the cache at once and then writes the row, so a read right after
/// a write sees it; a write that fails takes its key out of the cache again (logged), so the cache never serves a
/// value that was not stored. Reads load through the cache; an absent value is not cached. Every operation is
/// asynchronous and may end on the SQLite plugin's thread. Made by <see cref="Initialize"/>, replaced by
/// <see cref="Reset"/> and by the database's restore and reset.
/// </summary>
public class AppProperty : IPropertyDelegate
{
    private const string Tag = "AppProperty";

    private static AppProperty? _instance;
    private static AppProperty? _mock;
    private static PropertyBundle? _bootstrapData;

    private readonly IPropertyStorage _storage;
    private readonly LruCache<PropertyKey, string> _cache;

    // A reset engine is a fresh run: the store of the last run (whose database may be gone) is let go.
    static AppProperty() => EngineLoop.AfterReset += () =>
    {
        _instance = null;
        _bootstrapData = null;
    };

    protected AppProperty(IPropertyStorage storage, int cacheSize)
    {
        _storage = storage ?? throw new ArgumentNullException(nameof(storage));
        _cache = new LruCache<PropertyKey, string>(cacheSize);
    }

    /// <summary>The replacement set by <see cref="SetMock"/>, else the instance made by <see cref="Initialize"/>.</summary>
    public static AppProperty Instance => _mock ?? _instance ?? throw new InvalidOperationException("[AppProperty] the property store is not initialized; call AppProperty.Initialize first");

    public static bool IsInitialized => _mock != null || _instance != null;

    public static void SetMock(AppProperty? instance) => _mock = instance;

    /// <summary>Written by the next <see cref="Initialize"/> (the legacy migration uses it).</summary>
    public static void SetBootstrapData(PropertyBundle? bundle) => _bootstrapData = bundle;

    public static async Task Initialize(IPropertyStorage storage, int cacheSize)
    {
        var instance = new AppProperty(storage, cacheSize);
        _instance = instance;
        var bootstrap = _bootstrapData;
        if (bootstrap is { IsNotEmpty: true }) await instance.SetProperties(bootstrap).ConfigureAwait(false);
        _bootstrapData = null;
        await ToMainThread().ConfigureAwait(false);
    }

    /// <summary>A new instance over the same storage, with an empty cache.</summary>
    public static void Reset(int cacheSize)
    {
        var current = _instance ?? throw new InvalidOperationException("[AppProperty] the property store is not initialized; nothing to reset");
        current._cache.Clear();
        _instance = new AppProperty(current._storage, cacheSize);
    }

    private static Task ToMainThread()
    {
        if (FrameTask.IsMainThread) return Task.CompletedTask;
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        FrameTask.Post(() => tcs.TrySetResult());
        return tcs.Task;
    }

    // ---- writes ----

    public virtual Task<bool> SetString(PropertyKey key, string value) => SetValue(key, value ?? "");
    public virtual Task<bool> SetInt(PropertyKey key, int value) => SetValue(key, PropertyValues.Encode(value));
    public virtual Task<bool> SetLong(PropertyKey key, long value) => SetValue(key, PropertyValues.Encode(value));
    public virtual Task<bool> SetDouble(PropertyKey key, double value) => SetValue(key, PropertyValues.Encode(value));
    public virtual Task<bool> SetBool(PropertyKey key, bool value) => SetValue(key, PropertyValues.Encode(value));

    /// <summary>Writes every pair in one storage transaction.</summary>
    public virtual async Task<bool> SetProperties(PropertyBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var pairs = new Dictionary<PropertyKey, string>(bundle.Data);
        _cache.AddAll(pairs);
        try
        {
            var ok = await _storage.SetProperties(pairs).ConfigureAwait(false);
            if (!ok) Forget(pairs.Keys, "was not stored", null);
            return ok;
        }
        catch (Exception e)
        {
            Forget(pairs.Keys, "failed", e);
            throw;
        }
    }

    private async Task<bool> SetValue(PropertyKey key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache.Set(key, text);
        try
        {
            var ok = await _storage.SetProperty(key, text).ConfigureAwait(false);
            if (!ok) Forget([key], "was not stored", null);
            return ok;
        }
        catch (Exception e)
        {
            Forget([key], "failed", e);
            throw;
        }
    }

    private void Forget(IEnumerable<PropertyKey> keys, string what, Exception? error)
    {
        foreach (var key in keys)
        {
            _cache.Remove(key);
            SdkLog.W("write of " + key + " " + what + (error == null ? "" : ": " + error.Message), Tag);
        }
    }

    /// <summary>Drops a key from the cache; for writers that changed its row inside their own transaction, after the commit.</summary>
    internal void InvalidateCached(PropertyKey key) => _cache.Remove(key);

    // ---- reads ----

    private Task<string?> GetValue(PropertyKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.GetOrLoad(key, k => _storage.GetProperty(k));
    }

    public virtual async Task<string?> GetStringOrNull(PropertyKey key, string? defValue = null) => await GetValue(key).ConfigureAwait(false) ?? defValue;
    public virtual async Task<int?> GetIntOrNull(PropertyKey key, int? defValue = null) => PropertyValues.ParseInt(await GetValue(key).ConfigureAwait(false)) ?? defValue;
    public virtual async Task<long?> GetLongOrNull(PropertyKey key, long? defValue = null) => PropertyValues.ParseLong(await GetValue(key).ConfigureAwait(false)) ?? defValue;
    public virtual async Task<double?> GetDoubleOrNull(PropertyKey key, double? defValue = null) => PropertyValues.ParseDouble(await GetValue(key).ConfigureAwait(false)) ?? defValue;
    public virtual async Task<bool?> GetBoolOrNull(PropertyKey key, bool? defValue = null) => PropertyValues.ParseBool(await GetValue(key).ConfigureAwait(false)) ?? defValue;

    public virtual async Task<string> GetString(PropertyKey key, string defValue) => await GetStringOrNull(key, defValue).ConfigureAwait(false) ?? defValue;
    public virtual async Task<int> GetInt(PropertyKey key, int defValue) => await GetIntOrNull(key, defValue).ConfigureAwait(false) ?? defValue;
    public virtual async Task<long> GetLong(PropertyKey key, long defValue) => await GetLongOrNull(key, defValue).ConfigureAwait(false) ?? defValue;
    public virtual async Task<double> GetDouble(PropertyKey key, double defValue) => await GetDoubleOrNull(key, defValue).ConfigureAwait(false) ?? defValue;
    public virtual async Task<bool> GetBool(PropertyKey key, bool defValue) => await GetBoolOrNull(key, defValue).ConfigureAwait(false) ?? defValue;

    // ---- read or create ----

    private async Task<string> GetOrCreateValue(PropertyKey key, string ifAbsent)
        => await _cache.GetOrLoad(key, k => _storage.GetOrCreateProperty(k, () => ifAbsent)!).ConfigureAwait(false) ?? ifAbsent;

    public virtual async Task<string> GetOrCreateString(PropertyKey key, string ifAbsent)
    {
        try { return await GetOrCreateValue(key, ifAbsent ?? "").ConfigureAwait(false); }
        catch (FormatException) { SdkLog.W("getOrCreateString error!", Tag); return ifAbsent ?? ""; }
    }

    public virtual async Task<int> GetOrCreateInt(PropertyKey key, int ifAbsent)
    {
        var v = PropertyValues.ParseInt(await GetOrCreateValue(key, PropertyValues.Encode(ifAbsent)).ConfigureAwait(false));
        if (v != null) return v.Value;
        SdkLog.W("getOrCreateInt error!", Tag);
        return ifAbsent;
    }

    public virtual async Task<long> GetOrCreateLong(PropertyKey key, long ifAbsent)
    {
        var v = PropertyValues.ParseLong(await GetOrCreateValue(key, PropertyValues.Encode(ifAbsent)).ConfigureAwait(false));
        if (v != null) return v.Value;
        SdkLog.W("getOrCreateLong error!", Tag);
        return ifAbsent;
    }

    public virtual async Task<double> GetOrCreateDouble(PropertyKey key, double ifAbsent)
    {
        var v = PropertyValues.ParseDouble(await GetOrCreateValue(key, PropertyValues.Encode(ifAbsent)).ConfigureAwait(false));
        if (v != null) return v.Value;
        SdkLog.W("getOrCreateDouble error!", Tag);
        return ifAbsent;
    }

    public virtual async Task<bool> GetOrCreateBool(PropertyKey key, bool ifAbsent)
    {
        var text = await GetOrCreateValue(key, PropertyValues.Encode(ifAbsent)).ConfigureAwait(false);
        if (text is "1" or "0") return text == "1";
        SdkLog.D("getOrCreateBool error!", Tag);
        return ifAbsent;
    }

    // ---- removal and bulk loads ----

    public virtual async Task<bool> Remove(PropertyKey key)
    {
        _cache.Remove(key);
        return await _storage.RemoveProperty(key).ConfigureAwait(false);
    }

    public virtual async Task<List<PropertyKey>> RemoveAllWithTag(string tag)
    {
        var removed = await _storage.RemoveAllWithTag(tag).ConfigureAwait(false);
        foreach (var key in removed) _cache.Remove(key);
        return removed;
    }

    /// <summary>
    /// The values of <paramref name="keys"/> that are stored, as the getters would read them one by one: cached ones from
    /// the cache, the others in one storage read, which caches what it found (an absent value is not cached).
    /// </summary>
    public virtual async Task<PropertyBundle> LoadValues(IEnumerable<PropertyKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var bundle = new PropertyBundle();
        List<PropertyKey>? missing = null;
        foreach (var key in keys)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (_cache.TryGet(key, out var cached)) bundle.Data[key] = cached;
            else (missing ??= new List<PropertyKey>()).Add(key);
        }
        if (missing == null) return bundle;
        var found = await _storage.GetProperties(missing).ConfigureAwait(false);
        _cache.AddAll(found);
        foreach (var (key, value) in found) bundle.Data[key] = value;
        return bundle;
    }

    public virtual async Task<PropertyBundle> LoadValuesByTag(string tag) => Cached(await _storage.GetPropertiesByTag(tag).ConfigureAwait(false));

    public virtual async Task<PropertyBundle> LoadValuesByUsage(PropertyUsage usage) => Cached(await _storage.GetPropertiesByUsage(usage).ConfigureAwait(false));

    public virtual async Task<PropertyBundle> LoadAllProperties() => Cached(await _storage.LoadAllProperties().ConfigureAwait(false));

    public virtual async Task ClearProperties()
    {
        await _storage.ClearProperties().ConfigureAwait(false);
        _cache.Clear();
    }

    private PropertyBundle Cached(Dictionary<PropertyKey, string> values)
    {
        _cache.AddAll(values);
        return new PropertyBundle(values);
    }
}
