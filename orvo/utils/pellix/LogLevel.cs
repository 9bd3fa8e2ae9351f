namespace Orvo.SDK.Pellix.Logger;

/// <summary>The log levels shared by the SDK log and this facade, and their tags in a line.</summary>
public static class LogLevel
{
    public const int Verbose = 0;
    public const int Debug = 1;
    public const int Info = 2;
    public const int Warning = 3;
    public const int Error = 4;
    public const int Fatal = 5;

    /// <summary>Tag of each level in a formatted line, indexed by level; one blank on either side.</summary>
    public static readonly string[] LevelTags = [" V ", " D ", " I ", " W ", " E ", " F "];
}
