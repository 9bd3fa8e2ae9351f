using System.Security.Cryptography;
using System.Text;

namespace Tiller;

/// <summary>
/// The game server's reply cipher: AES-128-CBC with PKCS#7 padding and one fixed vector, Base64 text outside.
/// Key and vector come from <see cref="Define.Crypto"/> (a setting, never code). Nothing is caught here:
/// bad Base64 or a bad padding reaches the caller.
/// </summary>
public static class CryptoAES
{
    public static string Encrypt(string plainText) => Encrypt(plainText, Define.Crypto.aesKey, Define.Crypto.aesIv);

    public static string Decrypt(string cipherText) => Decrypt(cipherText, Define.Crypto.aesKey, Define.Crypto.aesIv);

    internal static string Encrypt(string plainText, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Create(key, iv);
        var cipher = aes.EncryptCbc(new UTF8Encoding(false).GetBytes(plainText), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    internal static string Decrypt(string cipherText, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var cipher = Convert.FromBase64String(cipherText);
        using var aes = Create(key, iv);
        var plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        var start = plain.Length >= 3 && plain[0] == 0xEF && plain[1] == 0xBB && plain[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false, true).GetString(plain, start, plain.Length - start);
    }

    private static Aes Create(byte[] key, byte[] iv)
    {
        if (key.Length != 16 || iv.Length != 16)
            throw new CryptographicException("[CryptoAES] the AES key and vector settings must be 16 bytes each");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
