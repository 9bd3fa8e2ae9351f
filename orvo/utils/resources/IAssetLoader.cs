using Engine;

namespace Orvo.SDK.Framework.Utils.Resources;

/// <summary>The host application's loader behind <see cref="AssetUtils"/>: screen templates, sprites and fonts by key.</summary>
public interface IAssetLoader
{
    Task<EngineObject?> LoadObject(string key);

    Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath);

    Task<Font?> LoadFont(string key);
}
