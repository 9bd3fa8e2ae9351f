using Engine;
using Engine.Packages;

namespace Tiller;

/// <summary>
/// The build side of the bundle scrambling: the same head/tail exclusive-or as <see cref="DecryptoHTXOR"/>,
/// applied to each bundle file when the packages are built. The transform is its own inverse.
/// </summary>
public class EncryptoHTXOR
{
    /// <summary>The scrambled content of the bundle file, marked encrypted (also when the file could not be read).</summary>
    public EncryptResult Encrypt(BundleFileInfo fileInfo)
        => new() { Encrypted = true, EncryptedData = Encrypt(fileInfo.FilePath, Define.Crypto.HKEY, Define.Crypto.TKEY) };

    /// <summary>The scrambled bytes of the file, or null (logged) when it cannot be read.</summary>
    public static byte[]? Encrypt(string path, byte hKey, byte tKey)
    {
        try
        {
            return XORBytes(File.ReadAllBytes(path), hKey, tKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogConsole.Info("Encrypt " + path + " failed");
            return null;
        }
    }

    /// <summary>Scrambles bytes in memory with the framework's keys (for build tools that hold the bundle already).</summary>
    public static byte[] Scramble(byte[] bytes) => XORBytes(bytes, Define.Crypto.HKEY, Define.Crypto.TKEY);

    private static byte[] XORBytes(byte[] bytes, byte hKey, byte tKey)
    {
        var q = bytes.Length / 4;
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= i < q ? hKey : tKey;
        return bytes;
    }
}
