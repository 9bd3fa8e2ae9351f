namespace Engine;

/// <summary>Where the application keeps its files, and what it runs on.</summary>
public static partial class Application
{
    public const string DataDirVariable = "KESTROLAN_DATA_DIR";

    /// <summary>
    /// The persistent data folder: the setting KESTROLAN_DATA_DIR, else "kestrolan" under the user's data folder.
    /// Read each time, so tests can point it elsewhere; created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable(DataDirVariable);
            if (string.IsNullOrWhiteSpace(dir))
                dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "kestrolan");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Read-only files shipped with the game (assets/StreamingAssets).</summary>
    public static string streamingAssetsPath => Path.Combine(Resources.AssetsRoot, "StreamingAssets");
}
