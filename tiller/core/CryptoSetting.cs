/*
 * Gathers two 16-byte blocks and two single bytes from environment variables and a JSON resource,
 * and hands them out as one object with getters only. Load collects candidates from both sources,
 * then Block and KeyByte validate them and choose the result. Missing or malformed values are
 * logged by name and replaced by an empty array or 0, so these cases do not stop Load.
 * Define.Crypto calls Load and keeps the result.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Tiller;

/// <summary>
/// The framework's cipher material, read once at start: the environment settings
/// KESTROLAN_TILLER_AES_KEY and KESTROLAN_TILLER_AES_IV (16-character texts) and KESTROLAN_TILLER_BUNDLE_HKEY /
/// KESTROLAN_TILLER_BUNDLE_TKEY (0..255) win over the resource "TillerCrypto" (assets/TillerCrypto.json,
/// members "aesKey", "aesIv", "headKey", "tailKey"). The values are never logged: messages name only the
/// setting that is missing or malformed.
/// </summary>
public sealed class CryptoSetting
{
    public const string AesKeyVariable = "KESTROLAN_TILLER_AES_KEY";
    public const string AesIvVariable = "KESTROLAN_TILLER_AES_IV";
    public const string HeadKeyVariable = "KESTROLAN_TILLER_BUNDLE_HKEY";
    public const string TailKeyVariable = "KESTROLAN_TILLER_BUNDLE_TKEY";
    public const string ResourcePath = "TillerCrypto";

    private CryptoSetting(byte[] aesKey, byte[] aesIv, byte headKey, byte tailKey)
    {
        AesKey = aesKey;
        AesIv = aesIv;
        HeadKey = headKey;
        TailKey = tailKey;
    }

    public byte[] AesKey { get; }
    public byte[] AesIv { get; }
    public byte HeadKey { get; }
    public byte TailKey { get; }

    /// <summary>
    /// Fixed text, so that printing the object does not reveal its values.
    /// </summary>
    public override string ToString() => "CryptoSetting(******)";

    public static CryptoSetting Load()
    {
        string? fileKey = null, fileIv = null;
        int? fileHead = null, fileTail = null;
        // The resource is consulted as soon as one variable is unset, but it then fills only the
        // gaps: with just the IV variable missing, the key still comes from the environment.
        var needFile = Env(AesKeyVariable) == null || Env(AesIvVariable) == null || Env(HeadKeyVariable) == null || Env(TailKeyVariable) == null;
        if (needFile && Resources.Exists<TextAsset>(ResourcePath))
        {
            try
            {
                using var doc = JsonDocument.Parse(Resources.Load<TextAsset>(ResourcePath)!.Text);
                var root = doc.RootElement;
                // A member that is absent or not a string leaves its candidate null, and Block
                // reports it later.
                if (root.TryGetProperty("aesKey", out var k) && k.ValueKind == JsonValueKind.String) fileKey = k.GetString();
                if (root.TryGetProperty("aesIv", out var v) && v.ValueKind == JsonValueKind.String) fileIv = v.GetString();
                if (root.TryGetProperty("headKey", out var h) && h.TryGetInt32(out var hv)) fileHead = hv;
                if (root.TryGetProperty("tailKey", out var t) && t.TryGetInt32(out var tv)) fileTail = tv;
            }
            catch (JsonException e)
            {
                // Parsing happens before any assignment, so after invalid JSON the file candidates
                // are all null and only environment values remain.
                LogConsole.Error("[CryptoSetting] the resource '" + ResourcePath + "' is not valid JSON: " + e.Message);
            }
        }
        // The source is chosen before the length is checked, so an environment text of the wrong
        // length is rejected without trying the resource.
        var key = Block(Env(AesKeyVariable) ?? fileKey, "aesKey", AesKeyVariable);
        var iv = Block(Env(AesIvVariable) ?? fileIv, "aesIv", AesIvVariable);
        var head = KeyByte(Env(HeadKeyVariable), fileHead, "headKey", HeadKeyVariable);
        var tail = KeyByte(Env(TailKeyVariable), fileTail, "tailKey", TailKeyVariable);
        return new CryptoSetting(key, iv, head, tail);
    }

    private static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        // An empty variable counts as unset, which lets the resource supply the value.
        return string.IsNullOrEmpty(v) ? null : v;
    }

    private static byte[] Block(string? text, string member, string variable)
    {
        if (text == null)
        {
            LogConsole.Error($"[CryptoSetting] no {member}: set {variable} or '{member}' in the resource '{ResourcePath}'");
            return Array.Empty<byte>();
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length is counted in encoded bytes, not characters: 15 ASCII letters and one "é" are
        // 16 characters but 17 bytes, and are refused.
        if (bytes.Length != 16)
        {
            LogConsole.Error($"[CryptoSetting] {member} must be 16 bytes of UTF-8 text; it has {bytes.Length}");
            return Array.Empty<byte>();
        }
        return bytes;
    }

    private static byte KeyByte(string? env, int? file, string member, string variable)
    {
        if (env != null)
        {
            // Unlike Block, a malformed variable falls through to the file value: "300" does not
            // fit a byte, so it is logged, and a headKey of 17 read from the resource is used
            // instead.
            if (byte.TryParse(env, out var b)) return b;
            LogConsole.Error($"[CryptoSetting] {variable} must be a number from 0 to 255");
        }
        // The range check comes before the cast, which would otherwise wrap 256 to 0; a null file
        // value fails the pattern too.
        if (file is >= 0 and <= 255) return (byte)file.Value;
        LogConsole.Error($"[CryptoSetting] no valid {member}: set {variable} or '{member}' in the resource '{ResourcePath}'");
        return 0;
    }
}
