using Engine;

namespace Game.Tests.Play;

/// <summary>
/// An assets folder that is the shipped one with only some level files: every other entry is a link to the
/// shipped file or folder, so the game reads the real tables, scenes and panels. <see cref="Resources.AssetsRoot"/>
/// points at it until disposed.
/// </summary>
public sealed class RoadAssets : IDisposable
{
    private readonly string _previous;

    /// <param name="levels">The level files kept, by path ("10001").</param>
    /// <param name="written">Level files written in place of the shipped ones, by path, as prefab text.</param>
    public RoadAssets(IEnumerable<string> levels, IReadOnlyDictionary<string, string>? written = null)
    {
        var shipped = Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no shipped assets folder");
        Root = Path.Combine(Path.GetTempPath(), "kestrolan-road-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            var at = Path.Combine(Root, name);
            if (name == "Level") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(at, entry);
            else File.CreateSymbolicLink(at, entry);
        }
        var level = Path.Combine(Root, "Level");
        Directory.CreateDirectory(level);
        foreach (var path in levels)
            File.CreateSymbolicLink(Path.Combine(level, path + ".json"), Path.Combine(shipped, "Level", path + ".json"));
        foreach (var (path, text) in written ?? new Dictionary<string, string>())
            File.WriteAllText(Path.Combine(level, path + ".json"), text);
        _previous = Resources.AssetsRoot;
        Resources.AssetsRoot = Root;
        Resources.UnloadAll();
    }

    public string Root { get; }

    public void Dispose()
    {
        Resources.AssetsRoot = _previous;
        Resources.UnloadAll();
        // Deleting the folder removes the links, never what they point at.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
