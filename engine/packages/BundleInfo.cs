namespace Engine.Packages;

/// <summary>
/// One bundle of a manifest. <see cref="FileName"/> is the name of the stored file (on the server, in the
/// cache and among the built-in files): the content hash plus ".bundle". <see cref="Crc"/> and
/// <see cref="Size"/> are of the stored file (scrambled when <see cref="Encrypted"/>); a download must
/// match both before it enters the cache.
/// </summary>
public sealed class BundleInfo
{
    public BundleInfo(string name, string hash, uint crc, long size, bool encrypted)
    {
        Name = name;
        Hash = hash;
        Crc = crc;
        Size = size;
        Encrypted = encrypted;
        FileName = hash + PackagePaths.BundleExtension;
    }

    public string Name { get; }
    public string Hash { get; }
    public uint Crc { get; }
    public string CrcText => Crc32.ToText(Crc);
    public long Size { get; }
    public bool Encrypted { get; }
    public string FileName { get; }

    public override string ToString() => $"{Name} ({FileName}, {Size} bytes)";
}
