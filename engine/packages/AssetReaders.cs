namespace Engine.Packages;

/// <summary>
/// Turns the bytes of a package entry into an asset object, by asset type and file extension. Text assets
/// (any extension), prefabs (.json, .prefab) and audio clips (.wav, .ogg) are built in; other asset kinds register their reader here, as they do with
/// <see cref="Resources.RegisterLoader{T}"/> for the assets folder.
/// </summary>
public static class AssetReaders
{
    private sealed record Reader(Type Type, string[] Extensions, Func<ReadOnlyMemory<byte>, string, object?> Read);

    private static readonly List<Reader> Readers = new();

    static AssetReaders()
    {
        Register<TextAsset>(Array.Empty<string>(), (bytes, location) => new TextAsset(location, bytes.ToArray()));
        // Prefabs inside packages read like prefabs in the assets folder (same extensions).
        Register<GameObject>(new[] { ".json", ".prefab" }, static (bytes, location) => PrefabReader.ReadBytes(bytes, location));
        // Clips inside packages read like clips in the assets folder.
        Register<AudioClip>(new[] { ".wav", ".ogg" }, static (bytes, location) =>
            AudioClip.FromBytes(bytes.ToArray(), location, location.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioFormat.Ogg : AudioFormat.Wav));
    }

    /// <summary>
    /// Registers (or replaces) the reader of <typeparamref name="T"/>. An empty extension list reads files of
    /// any extension; readers with extensions are tried first.
    /// </summary>
    public static void Register<T>(string[] extensions, Func<ReadOnlyMemory<byte>, string, T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (Readers)
        {
            Readers.RemoveAll(r => r.Type == typeof(T));
            Readers.Add(new Reader(typeof(T), extensions ?? Array.Empty<string>(), (b, l) => read(b, l)));
            Readers.Sort(static (a, b) => (a.Extensions.Length == 0).CompareTo(b.Extensions.Length == 0));
        }
    }

    internal static bool HasReader(Type type, string location) => Find(type, location) != null;

    internal static object Read(Type type, ReadOnlyMemory<byte> bytes, string location)
    {
        var reader = Find(type, location) ?? throw new PackageException($"[AssetReaders] no reader for {type.Name} from '{location}'");
        return reader.Read(bytes, location) ?? throw new PackageException($"[AssetReaders] '{location}' could not be read as {type.Name}");
    }

    private static Reader? Find(Type type, string location)
    {
        var ext = Path.GetExtension(location);
        lock (Readers)
        {
            foreach (var r in Readers)
            {
                if (!type.IsAssignableFrom(r.Type)) continue;
                if (r.Extensions.Length == 0) return r;
                foreach (var e in r.Extensions)
                    if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) return r;
            }
        }
        return null;
    }
}
