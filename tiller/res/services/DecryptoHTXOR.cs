using Engine;
using Engine.Packages;

namespace Tiller;

/// <summary>
/// Opens a scrambled bundle: reads the file whole into memory, undoes the head/tail exclusive-or in place
/// (<see cref="Define.Crypto.HKEY"/> over the first quarter, <see cref="Define.Crypto.TKEY"/> over the rest)
/// and loads the archive from an in-memory stream; no temporary file is written. The package layer checked
/// the file's size and CRC against the manifest when it entered the cache. Called on the main thread.
/// </summary>
public class DecryptoHTXOR : IBundleDecryption
{
    public BundleArchive LoadBundle(BundleFileInfo file)
    {
        var bytes = ReadAndUnscramble(file.FilePath);
        // The stream is the archive's from here on; it keeps the array, so nothing is copied again.
        var stream = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        return BundleArchive.Load(stream, GetManagedReadBufferSize());
    }

    /// <summary>The unscrambled content of the file at <paramref name="path"/> in memory, or null (logged) when it cannot be read.</summary>
    public static Stream? DecryptStream(string path)
    {
        try
        {
            return new MemoryStream(ReadAndUnscramble(path), writable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogKit.E(string.Format("DecryptStream {0} failed, {1}", path, e));
            return null;
        }
    }

    private static byte[] ReadAndUnscramble(string path)
    {
        byte[] bytes;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            bytes = new byte[fs.Length];
            // A single read may return less than asked for; fill the whole array.
            fs.ReadExactly(bytes);
        }
        return XORBytes(bytes, Define.Crypto.HKEY, Define.Crypto.TKEY);
    }

    private static int GetManagedReadBufferSize() => 1024;

    private static byte[] XORBytes(byte[] bytes, byte hKey, byte tKey)
    {
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var q = bytes.Length / 4;
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= i < q ? hKey : tKey;
        LogConsole.Info(string.Format("解密耗时 = {0} ms", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - start));
        return bytes;
    }
}
