using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Loads assets by resource path from the assets folder: "Configs/x" is assets/Configs/x.json, "Level/x" is
/// assets/Level/x.json, "Sprites/a" is assets/Sprites/a.png, and so on. Each asset type registers a loader with
/// the file extensions it reads. A missing path returns null and logs the path. Loaded assets are cached by
/// path and type until <see cref="UnloadAll"/>.
/// </summary>
public static class Resources
{
    public const string AssetsDirVariable = "KESTROLAN_ASSETS_DIR";

    private sealed record Loader(Type Type, string[] Extensions, Func<string, string, object?> Load);

    private static readonly List<Loader> Loaders = new();
    private static readonly ConcurrentDictionary<(string, Type), object> Cache = new();
    private static string? _root;

    static Resources()
    {
        RegisterLoader<TextAsset>(new[] { ".json", ".txt", ".csv", ".bytes" }, (file, path) => new TextAsset(path, File.ReadAllBytes(file)));
        PrefabReader.Register();
    }

    /// <summary>The folders by which an "assets" folder is known as ours (any one of them is enough).</summary>
    public static readonly IReadOnlyList<string> AssetFolderMarkers = new[] { "Configs", "Sprites", "Fonts", "Level" };

    /// <summary>
    /// The assets folder: the setting KESTROLAN_ASSETS_DIR, else the "assets" folder next to the program, else the
    /// first "assets" folder found walking up from the program's folder (a source checkout); a folder counts when it
    /// holds any of <see cref="AssetFolderMarkers"/>. With none found, "assets" next to the program (and loads fail
    /// with their paths logged). Code and tests may point it elsewhere.
    /// </summary>
    public static string AssetsRoot
    {
        get => _root ??= FindAssetsFolder() ?? Path.Combine(AppContext.BaseDirectory, "assets");
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>
    /// The assets folder found by the rule of <see cref="AssetsRoot"/> (whatever <see cref="AssetsRoot"/> has been
    /// set to), or null when there is none. Tools and tests use it to reach the shipped assets.
    /// </summary>
    public static string? FindAssetsFolder()
    {
        var env = Environment.GetEnvironmentVariable(AssetsDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (IsAssetsFolder(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>True when the folder exists and holds any of <see cref="AssetFolderMarkers"/>.</summary>
    public static bool IsAssetsFolder(string folder)
    {
        if (!Directory.Exists(folder)) return false;
        foreach (var marker in AssetFolderMarkers)
            if (Directory.Exists(Path.Combine(folder, marker))) return true;
        return false;
    }

    /// <summary>Registers how assets of type <typeparamref name="T"/> are read from files with these extensions.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        lock (Loaders)
        {
            Loaders.RemoveAll(l => l.Type == typeof(T));
            Loaders.Add(new Loader(typeof(T), extensions, (f, p) => load(f, p)));
        }
    }

    /// <summary>The asset at a resource path (no extension), or null with the path logged.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var result = Load(path, typeof(T)) as T;
        return result;
    }

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            LogConsole.Error("[Resources] empty resource path");
            return null;
        }
        path = path.Replace('\\', '/').Trim('/');
        if (!IsSafe(path))
        {
            LogConsole.Error($"[Resources] refused resource path '{path}'");
            return null;
        }
        if (Cache.TryGetValue((path, type), out var cached)) return cached;

        Loader[] loaders;
        lock (Loaders) loaders = Loaders.Where(l => type.IsAssignableFrom(l.Type)).ToArray();
        foreach (var loader in loaders)
        {
            foreach (var ext in loader.Extensions)
            {
                var file = Path.Combine(AssetsRoot, path + ext);
                if (!File.Exists(file)) continue;
                try
                {
                    var asset = loader.Load(file, path);
                    if (asset == null) continue;
                    if (asset is EngineObject eo && eo.Name.Length == 0) eo.Name = Path.GetFileName(path);
                    Cache[(path, type)] = asset;
                    return asset;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    LogConsole.Exception(e, $"[Resources] loading '{path}' as {type.Name} failed");
                    return null;
                }
            }
        }
        LogConsole.Error($"[Resources] no {type.Name} at '{path}'");
        return null;
    }

    /// <summary>True when a file exists for the path under any registered extension of <typeparamref name="T"/>.</summary>
    public static bool Exists<T>(string path) where T : class
    {
        Loader[] loaders;
        lock (Loaders) loaders = Loaders.Where(l => typeof(T).IsAssignableFrom(l.Type)).ToArray();
        return IsSafe(path) && loaders.Any(l => l.Extensions.Any(e => File.Exists(Path.Combine(AssetsRoot, path + e))));
    }

    public static void UnloadAll() => Cache.Clear();

    /// <summary>Whether the asset of that path and type has been loaded and is served from the cache.</summary>
    public static bool IsLoaded<T>(string path) where T : class => Cache.ContainsKey((path.Replace('\\', '/').Trim('/'), typeof(T)));

    // Resource paths stay inside the assets folder.
    // Read in place: every load checks its path, the ones the cache answers as well (a sound played, say).
    private static bool IsSafe(string path)
    {
        if (Path.IsPathRooted(path)) return false;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.SequenceEqual("..")) return false;
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }
}

/// <summary>A text or binary file from the assets folder.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string path, byte[] bytes)
    {
        Name = Path.GetFileName(path);
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}
