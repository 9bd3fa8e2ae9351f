using System.Runtime.CompilerServices;

namespace Tiller.Tests;

/// <summary>Cipher settings for the whole test run, set before any code reads them.</summary>
internal static class TestSettings
{
    public const string AesKey = "testkey0123abcde";
    public const string AesIv = "testiv9876zyxwvu";

    [ModuleInitializer]
    internal static void Init()
    {
        Environment.SetEnvironmentVariable(CryptoSetting.AesKeyVariable, AesKey);
        Environment.SetEnvironmentVariable(CryptoSetting.AesIvVariable, AesIv);
        Environment.SetEnvironmentVariable(CryptoSetting.HeadKeyVariable, "90");
        Environment.SetEnvironmentVariable(CryptoSetting.TailKeyVariable, "165");
    }
}
