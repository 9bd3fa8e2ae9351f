using Engine;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Resources;

/// <summary>
/// The one door through which SDK widgets load templates, sprites and fonts. It loads nothing itself: every
/// request goes to the loader installed last with <see cref="Initialize"/>, read at the time of the request.
/// Without a loader a request completes with null and the first one of each kind logs a warning, so widget
/// styling that does not await its result never fails. An engine reset forgets the loader.
/// </summary>
public sealed class AssetUtils
{
    private const string Tag = "AssetUtils";

    private static readonly Lazy<AssetUtils> LazyInstance = new(() => new AssetUtils(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static IAssetLoader? _loader;
    private static int _warnedObject, _warnedSprite, _warnedFont;

    static AssetUtils()
    {
        EngineLoop.AfterReset += () => Initialize(null);
    }

    private AssetUtils() { }

    public static AssetUtils Instance => LazyInstance.Value;

    /// <summary>Installs <paramref name="loader"/>, replacing any earlier one.</summary>
    public static void Initialize(IAssetLoader? loader)
    {
        Volatile.Write(ref _loader, loader);
        _warnedObject = _warnedSprite = _warnedFont = 0;
    }

    public Task<EngineObject?> LoadObject(string key)
        => Volatile.Read(ref _loader)?.LoadObject(key) ?? Missing<EngineObject>(ref _warnedObject, "LoadObject", key);

    public Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath = null)
        => Volatile.Read(ref _loader)?.LoadSprite(spriteNameOrPath, atlasPath) ?? Missing<Sprite>(ref _warnedSprite, "LoadSprite", spriteNameOrPath);

    public Task<Font?> LoadFont(string key)
        => Volatile.Read(ref _loader)?.LoadFont(key) ?? Missing<Font>(ref _warnedFont, "LoadFont", key);

    private static Task<T?> Missing<T>(ref int warned, string kind, string key) where T : class
    {
        if (Interlocked.Exchange(ref warned, 1) == 0)
            SdkLog.W(kind + ": no asset loader installed, '" + key + "' and later requests of this kind answer null", Tag);
        return Task.FromResult<T?>(null);
    }
}
