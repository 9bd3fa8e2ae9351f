namespace Tiller;

/// <summary>
/// The build platform record of the settings asset; read by the build tooling, not at run time. The two
/// signing passwords are never part of the asset: they come from the project settings (the environment
/// settings KESTROLAN_KEYSTORE_PASS and KESTROLAN_KEYALIAS_PASS) when the build tooling asks for them.
/// </summary>
[Serializable]
public class PlatformSetting
{
    public const string KeyStorePassVariable = "KESTROLAN_KEYSTORE_PASS";
    public const string KeyAliasPassVariable = "KESTROLAN_KEYALIAS_PASS";

    public string package = "com.orvo.xyz";
    public string company = "orvo";
    public string productName = "OrvoGame";
    public string keyStoreFilePath = "../keystore/orvo.jks";

    [System.Text.Json.Serialization.JsonIgnore]
    public string? keyStorePass => Environment.GetEnvironmentVariable(KeyStorePassVariable);

    public string keyaliasName = "orvo";

    [System.Text.Json.Serialization.JsonIgnore]
    public string? keyaliasPass => Environment.GetEnvironmentVariable(KeyAliasPassVariable);

    public string appleDeveloperTeamID = "";

    public override string ToString() => $"PlatformSetting({package}, {productName})";
}
