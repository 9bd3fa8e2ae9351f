using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>The host's localisation service as the SDK's widgets see it.</summary>
public interface ITranslator
{
    string? GetRegionCode();
    void SetRegionCode(string code);
    string? GetText(string key);
}

/// <summary>The host's resource loader as the SDK's widgets see it: objects, sprites (optionally from an atlas) and fonts by key.</summary>
public interface IAssetLoader
{
    EngineObject? LoadObject(string key);
    Sprite? LoadSprite(string spriteNameOrPath, string? atlasPath);
    Font? LoadFont(string key);
}

/// <summary>
/// The hook through which the host plugs its translator and asset loader into the SDK's widgets. Until it does,
/// texts and loads answer none. An engine reset forgets both. Main thread only.
/// </summary>
public static class OrvoApp
{
    private static ITranslator? _translator;
    private static IAssetLoader? _assetLoader;

    static OrvoApp() => EngineLoop.AfterReset += () => Init(null, null);

    public static void Init(ITranslator? translator, IAssetLoader? assetLoader)
    {
        _translator = translator;
        _assetLoader = assetLoader;
    }

    public static string? GetText(string key) => _translator?.GetText(key);

    public static string? GetRegionCode() => _translator?.GetRegionCode();

    public static void SetRegionCode(string code) => _translator?.SetRegionCode(code);

    public static EngineObject? LoadObject(string key) => _assetLoader?.LoadObject(key);

    public static Sprite? LoadSprite(string key) => _assetLoader?.LoadSprite(key, null);

    public static Font? LoadFont(string key) => _assetLoader?.LoadFont(key);

    public static bool SetIconToImage(string key, Image? image)
    {
        if (string.IsNullOrEmpty(key) || image == null) return false;
        var sprite = LoadSprite(key);
        if (sprite == null) return false;
        image.Sprite = sprite;
        return true;
    }

    /// <summary>Sets the size when given; the family argument is not used. Always true.</summary>
    public static bool SetFontToText(int? fontSize, Text text, string? overrideFontFamily = null)
    {
        if (fontSize is { } size) text.FontSize = size;
        return true;
    }
}
