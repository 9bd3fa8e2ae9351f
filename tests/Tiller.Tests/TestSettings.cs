using System.Runtime.CompilerServices;
using Kestrolan.Fixtures;

namespace Tiller.Tests;

/// <summary>Cipher settings for the whole test run, set before any code reads them.</summary>
internal static class TestSettings
{
    public const string AesKey = "testkey0123abcde";
    public const string AesIv = "testiv9876zyxwvu";

    /// <summary>The game server's wrapping of "data" under this run's cipher settings (or another key).</summary>
    public static string Encrypt(string plain, string key = AesKey) => LoopbackGameServer.Encrypt(plain, key, AesIv);

    public static string Decrypt(string b64) => LoopbackGameServer.Decrypt(b64, AesKey, AesIv);

    [ModuleInitializer]
    internal static void Init()
    {
        Environment.SetEnvironmentVariable(CryptoSetting.AesKeyVariable, AesKey);
        Environment.SetEnvironmentVariable(CryptoSetting.AesIvVariable, AesIv);
        Environment.SetEnvironmentVariable(CryptoSetting.HeadKeyVariable, "90");
        Environment.SetEnvironmentVariable(CryptoSetting.TailKeyVariable, "165");
    }
}
