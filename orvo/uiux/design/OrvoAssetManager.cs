using Engine;
using Orvo.SDK.Framework.Utils;

namespace Orvo.SDK.UIUX.Base;

/// <summary>Makes screen objects and sprites from resource paths for the SDK's widgets.</summary>
public interface IAssetProvider : IDisposable
{
    GameObject? CreateObject(string assetPath, Transform? parent);
    Sprite? GetSprite(string assetPath);
    T? GetComponent<T>(string assetPath, Transform? parent) where T : class;
}

/// <summary>
/// Loads templates and sprites from the built-in resources by path and keeps the last 256 in a least-recently
/// used cache. The cache is safe for concurrent use; the loads themselves belong on the main thread.
/// </summary>
public sealed class OrvoAssetManager : IAssetProvider
{
    public const int CacheCapacity = 256;

    private static readonly Lazy<OrvoAssetManager> _instance = new(() => new OrvoAssetManager(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly LruCache<string, EngineObject> _assetCache = new(CacheCapacity);

    public static OrvoAssetManager Instance => _instance.Value;

    /// <summary>The loader of built-in resources (tests count loads through it).</summary>
    internal Func<string, Type, EngineObject?> ResourceLoader { get; set; } = static (path, type) => Resources.Exists<GameObject>(path) || type != typeof(GameObject)
        ? Resources.Load(path, type) as EngineObject
        : null;

    public GameObject? LoadTemplate(string assetPath)
    {
        if (GetAsset<GameObject>(assetPath, out var cached)) return cached;
        var loaded = ResourceLoader(assetPath, typeof(GameObject)) as GameObject;
        if (loaded != null)
        {
            SaveAssets(assetPath, loaded);
            return loaded;
        }
        LogConsole.Error("Can't load asset with path:" + assetPath);
        return null;
    }

    /// <summary>A sprite by path; a missing one answers none quietly and is not cached.</summary>
    public Sprite? LoadSprite(string assetPath)
    {
        if (GetAsset<Sprite>(assetPath, out var cached)) return cached;
        if (!Resources.Exists<Sprite>(assetPath)) return null;
        var loaded = ResourceLoader(assetPath, typeof(Sprite)) as Sprite;
        if (loaded != null) SaveAssets(assetPath, loaded);
        return loaded;
    }

    public GameObject? CreateObject(string assetPath, Transform? parent)
    {
        var template = LoadTemplate(assetPath);
        return template == null ? null : EngineObject.Instantiate(template, parent);
    }

    public Sprite? GetSprite(string assetPath) => LoadSprite(assetPath);

    public T? GetComponent<T>(string assetPath, Transform? parent) where T : class => CreateObject(assetPath, parent)?.GetComponent<T>();

    public bool GetAsset<T>(string key, out T? asset) where T : EngineObject
    {
        asset = null;
        if (!_assetCache.TryGet(key, out var cached) || cached is not T t) return false;
        asset = t;
        return true;
    }

    public void SaveAssets(string key, EngineObject obj) => _assetCache.Set(key, obj);

    public void Dispose() => _assetCache.Clear();
}
