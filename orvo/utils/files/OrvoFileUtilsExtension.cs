namespace Orvo.SDK.Framework.Utils.Files;

/// <summary>The SDK's configuration folders under the temporary root of <see cref="LocalFileUtils"/>.</summary>
public static class OrvoFileUtilsExtension
{
    public const string OrvoPath = "orvo";
    public const string ConfigPath = "config";

    /// <summary>"orvo/config" below the temporary root, then <paramref name="subDirectories"/>. <paramref name="recursive"/> changes nothing.</summary>
    public static Task<DirectoryInfo> GetOrvoConfigDir(this LocalFileUtils utils, IEnumerable<string>? subDirectories = null, bool recursive = false)
    {
        var names = new List<string> { OrvoPath, ConfigPath };
        if (subDirectories != null) names.AddRange(subDirectories);
        return utils.GetTemporaryDirectory(names.ToArray());
    }

    /// <summary>A handle for <paramref name="name"/> in the folder <paramref name="subDirectories"/> directly below the temporary root; the file is not created.</summary>
    public static async Task<FileInfo> GetOrvoConfigFile(this LocalFileUtils utils, IEnumerable<string>? subDirectories, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("name cannot be null or empty.", nameof(name));
        LocalFileUtils.CheckSegment(name, nameof(name));
        var folder = await utils.GetTemporaryDirectory(subDirectories?.ToArray());
        return new FileInfo(Path.Combine(folder.FullName, name));
    }
}
