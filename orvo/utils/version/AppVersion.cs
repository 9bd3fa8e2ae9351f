namespace Orvo.SDK.Framework.Utils.Version;

/// <summary>The application's version and build number; its text form is "version-build".</summary>
public sealed record AppVersion(string Version, string BuildNumber)
{
    public override string ToString() => Version + "-" + BuildNumber;
}
