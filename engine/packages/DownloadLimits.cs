namespace Engine.Packages;

/// <summary>
/// The bounds every download of the package layer keeps, besides its inactivity time-out: an overall deadline of
/// the time-out plus the size at <see cref="MinimumBytesPerSecond"/>, so a server that drips bytes cannot hold a
/// download (or the boot waiting for it) for ever.
/// </summary>
public static class DownloadLimits
{
    /// <summary>The slowest average rate a download may keep, in bytes a second (16 KiB/s).</summary>
    public static long MinimumBytesPerSecond { get; set; } = 16 * 1024;

    /// <summary>How long a transfer of <paramref name="bytes"/> may take in all.</summary>
    public static TimeSpan Deadline(long bytes, int inactivitySeconds)
        => TimeSpan.FromSeconds(Math.Max(1, inactivitySeconds) + (double)Math.Max(0, bytes) / Math.Max(1, MinimumBytesPerSecond));
}
