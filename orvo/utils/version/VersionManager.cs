using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Utils.DateTime;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Version;

/// <summary>
/// The application's version and build number, from the text resource "Orvo/Resources/build_info" that the game's
/// build writes ("1.2.0-57": only the first two hyphen-separated parts count). No resource gives the application
/// version with build "0"; a resource without a build number gets one made from the local time
/// (yyMMdd and the quarter hour of the day).
/// </summary>
public sealed class VersionManager
{
    public const string BuildInfoName = "build_info";
    public const string BuildInfoResource = "Orvo/Resources/" + BuildInfoName;
    public const string DefaultBuildNumber = "1";

    private static readonly Lazy<VersionManager> LazyInstance = new(() => new VersionManager());

    /// <summary>Returned instead of reading anything when set (tests and tools).</summary>
    public static AppVersion? mockAppVersion;

    private VersionManager() { }

    public static VersionManager Instance => LazyInstance.Value;

    /// <summary>Where the build step writes the resource: the assets folder + "/Orvo/Resources".</summary>
    public static string DefaultDir => Engine.Resources.AssetsRoot.Replace('\\', '/') + "/Orvo/Resources";

    public static string DefaultFilePath => DefaultDir + "/" + BuildInfoName + ".txt";

    public AppVersion GetAppVersion()
    {
        if (mockAppVersion != null) return mockAppVersion;
        var text = ReadBuildInfo();
        if (string.IsNullOrEmpty(text))
        {
            SdkLog.D("Load OrvoAppVersion Failed, using default value: " + text);
            return new AppVersion(GetBuildVersion(), "0");
        }
        return Parse(text);
    }

    public static AppVersion Parse(string? text)
    {
        var (version, build) = Split(text);
        return new AppVersion(version.Length == 0 ? GetBuildVersion() : version, build.Length == 0 ? GetBuildNumber() : build);
    }

    /// <summary>
    /// The two parts of a version text ("1.2.0-57"), split at '-': the version, then the build number, each empty
    /// when the text has none; later parts are ignored. Each reader fills an empty part with its own default.
    /// </summary>
    internal static (string Version, string Build) Split(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ("", "");
        var parts = text.Trim().Split('-');
        return (parts[0], parts.Length >= 2 ? parts[1] : "");
    }

    /// <summary>The engine's application version.</summary>
    public static string GetBuildVersion() => Application.version;

    /// <summary>A build number from the local time: yy, MM, dd and the quarter hour of the day (00..95).</summary>
    public static string GetBuildNumber() => BuildNumberAt(DateTimeUtils.Now);

    internal static string BuildNumberAt(System.DateTime t)
    {
        var year = t.Year.ToString(CultureInfo.InvariantCulture);
        var quarter = (t.Hour * 60 + t.Minute) / 15;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1:D2}{2:D2}{3:D2}", year.Length > 2 ? year[2..] : year, t.Month, t.Day, quarter);
    }

    /// <summary>The build step: writes "version-build" to <see cref="DefaultFilePath"/>, replacing what was there.</summary>
    public static void SaveToDisk(string? version, string buildNumber)
    {
        if (string.IsNullOrEmpty(version)) version = GetBuildVersion();
        if (string.IsNullOrEmpty(version))
        {
            version = "1.0.0";
            LogConsole.Error("App Version did not setup right, check PlayerSettings.bundleVersion and set it with the format just like:<1.1.0>");
        }
        Directory.CreateDirectory(DefaultDir);
        File.WriteAllText(DefaultFilePath, version + "-" + buildNumber);
    }

    private static string? ReadBuildInfo()
    {
        if (!Engine.Resources.Exists<TextAsset>(BuildInfoResource)) return null;
        return Engine.Resources.Load<TextAsset>(BuildInfoResource)?.Text.Trim();
    }
}
