using System.Text.Json;
using Config;
using Engine;
using Engine.Config;

namespace Game.Tests.Common.Config;

/// <summary>Loaders for the tables: the game's real files through the resources, or JSON given per table.</summary>
internal static class ConfigTestData
{
    /// <summary>Reads "Configs/{name}" through the engine's resources, as the game does.</summary>
    public static JsonElement? FromResources(string name)
    {
        var text = Resources.Load<TextAsset>("Configs/" + name);
        return text == null ? null : ConfigJson.Parse(text.Text, name);
    }

    /// <summary>Tables from the real files, with <paramref name="overrides"/> in place of some of them (null: missing).</summary>
    public static Tables RealWith(params (string Name, string? Json)[] overrides)
    {
        var map = overrides.ToDictionary(o => o.Name, o => o.Json);
        return new Tables(name => map.TryGetValue(name, out var json)
            ? json == null ? null : ConfigJson.Parse(json, name)
            : FromResources(name));
    }

    public static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();
}
