using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// One game per data folder: the host holds an exclusive OS lock on "kestrolan.lock" in the folder for its whole
/// run. The OS drops the lock when the process ends, however it ends, so a crash never leaves the folder locked.
/// A folder that cannot be created is left to the stores, which then keep their defaults in memory.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kestrolan.lock";

    // What the OS reports when another process holds the lock: a sharing violation on Windows, "would block" from
    // the advisory lock elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);
    private static int WouldBlock => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>. Null, with <paramref name="error"/> naming the folder, when another
    /// process holds it; a lock that cannot be taken for any other reason is logged and the run goes on without it.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error)
    {
        error = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // Opening an existing lock file changes nothing in it; the lock is the open handle itself.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException e) when (e.HResult == SharingViolation || (!OperatingSystem.IsWindows() && e.HResult == WouldBlock))
        {
            error = $"[Program] the data folder {folder} is in use by another running game; only one game can use a data folder at a time";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error($"[Program] could not lock the data folder {folder}: {e.Message}");
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
