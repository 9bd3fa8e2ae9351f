using Engine;

/// <summary>
/// The build's version text: version and build number, read from the text resource "build_info" that the build
/// step writes ("1.2.0-57"). A missing resource gives the application's version with build number "1".
/// </summary>
public sealed class OrvoAppVersion
{
    public const string BuildInfoName = "build_info";
    public const string DefaultBuildNumber = "1";

    public string buildVersion = Application.version;
    public string buildNumber = DefaultBuildNumber;

    public static OrvoAppVersion Load() => Parse(Resources.Load<TextAsset>(BuildInfoName)?.Text);

    /// <summary>Splits at '-': version, then build number; an empty part keeps its default, later parts are ignored.</summary>
    public static OrvoAppVersion Parse(string? raw)
    {
        var version = new OrvoAppVersion();
        if (string.IsNullOrWhiteSpace(raw)) return version;
        var parts = raw.Trim().Split('-');
        if (parts[0].Length > 0) version.buildVersion = parts[0];
        if (parts.Length > 1 && parts[1].Length > 0) version.buildNumber = parts[1];
        return version;
    }

    public override string ToString() => buildVersion + "-" + buildNumber;
}
