namespace Tiller;

/// <summary>What the procedures and the config kit read of the framework settings asset.</summary>
public interface IFrameworkSetting
{
    string DefaultPackageName { get; }

    /// <summary>The built-in package entry of that name (empty: the default package), or null.</summary>
    PackageElementInfo? GetDefaultPackageElement(string? packageName = null);
}

/// <summary>A package built into the application: its play mode (0 simulation, 1 offline, 2 hosted, 3 web) and generation.</summary>
public sealed record PackageElementInfo(string PackageName, int PlayMode, string Generation, string ContentVersion);
