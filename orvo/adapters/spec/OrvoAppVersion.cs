using Engine;
using Orvo.SDK.Framework.Utils.Version;

/// <summary>
/// The build's version text: version and build number, read from the text resource "Orvo/Resources/build_info"
/// that the build step writes ("1.2.0-57"; see <see cref="VersionManager.SaveToDisk"/>). A missing resource gives
/// the application's version with build number "1".
/// </summary>
public sealed class OrvoAppVersion
{
    public const string BuildInfoName = VersionManager.BuildInfoName;
    public const string DefaultBuildNumber = "1";

    public string buildVersion = Application.version;
    public string buildNumber = DefaultBuildNumber;

    /// <summary>The folder the build step writes the resource to.</summary>
    public static string DefaultDir => VersionManager.DefaultDir;

    public static string DefaultFilePath => VersionManager.DefaultFilePath;

    public static OrvoAppVersion Load()
        => Parse(Resources.Exists<TextAsset>(VersionManager.BuildInfoResource) ? Resources.Load<TextAsset>(VersionManager.BuildInfoResource)?.Text : null);

    /// <summary>Splits at '-': version, then build number; an empty part keeps its default, later parts are ignored.</summary>
    public static OrvoAppVersion Parse(string? raw)
    {
        var version = new OrvoAppVersion();
        var (text, build) = VersionManager.Split(raw);
        if (text.Length > 0) version.buildVersion = text;
        if (build.Length > 0) version.buildNumber = build;
        return version;
    }

    public override string ToString() => buildVersion + "-" + buildNumber;
}
