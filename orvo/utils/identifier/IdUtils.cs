using System.Security.Cryptography;
using System.Text;

namespace Orvo.SDK.Framework.Utils.Identifier;

/// <summary>
/// Identifiers of the SDK: random (version 4) UUIDs from a cryptographic source, and name-based (version 5) UUIDs
/// under the SDK's namespace. Texts are 36 characters, lower-case hexadecimal with hyphens.
/// </summary>
public static class IdUtils
{
    /// <summary>The SDK's namespace for name-based UUIDs. Fixed for good: changing it changes every user and key UUID.</summary>
    public const string OrvoNamespace = "6c0f5b1e-3a7d-5e94-8b2c-d41f7a9e0c63";

    /// <summary>The six digits that begin every user UUID encoded from a uid.</summary>
    public const string UserUuidPrefix = "1b6eb1";

    private static readonly Guid OrvoNamespaceId = Guid.Parse(OrvoNamespace);

    public static string UuidV4()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true).ToString("D");
    }

    /// <summary>The RFC 4122 version-5 (SHA-1) UUID of <paramref name="name"/> in <paramref name="namespaceId"/>.</summary>
    public static Guid UuidV5(Guid namespaceId, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var data = new byte[16 + nameBytes.Length];
        namespaceId.TryWriteBytes(data, bigEndian: true, out _);
        nameBytes.CopyTo(data, 16);
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(data, hash);
        var bytes = hash[..16];
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true);
    }

    public static string OrvoKeyUuid(string key) => UuidV5(OrvoNamespaceId, key).ToString("D");

    /// <summary>The reversible encoding of a short uid segment (1 to 13 characters, codes up to 255); null otherwise.</summary>
    public static string? Uid2Uuid(string segment)
    {
        if (string.IsNullOrEmpty(segment)) return null;
        var hex = new StringBuilder(segment.Length * 2);
        foreach (var c in segment)
        {
            if (c > 255) return null;
            hex.Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (hex.Length >= 27) return null;
        var s = hex.ToString().PadLeft(26, '0');
        return UserUuidPrefix + s[..2] + "-" + s[2..6] + "-" + s[6..10] + "-" + s[10..14] + "-" + s[14..26];
    }

    /// <summary>The user UUID the device report sends: "" for a uid of 4 characters or fewer.</summary>
    public static string BuildOrvoUserUuid(string uid)
    {
        if (uid == null || uid.Length <= 4) return "";
        var last = uid[(uid.LastIndexOf('-') + 1)..];
        return Uid2Uuid(last) ?? OrvoKeyUuid(uid);
    }
}
