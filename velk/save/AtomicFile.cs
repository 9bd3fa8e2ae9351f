using System.Text;

namespace Velk.SaveModule;

/// <summary>
/// Whole-file writes that a crash cannot tear: the text goes to a temporary file beside the target, is flushed to
/// the disk, then renamed over the target. On failure the previous file is untouched and the temporary one removed.
/// </summary>
internal static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = TempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static async Task WriteAllTextAsync(string path, string text)
    {
        var temp = TempPath(path);
        try
        {
            await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                await stream.WriteAsync(Utf8.GetBytes(text));
                await stream.FlushAsync();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // Unique per write, so two overlapping writes of one key do not share a temporary file.
    private static string TempPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    private const string TempSuffix = ".tmp";

    /// <summary>Removes the temporary files that writes killed before their rename left in <paramref name="folder"/>.</summary>
    public static void RemoveLeftOvers(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix))
        {
            // Only names this class makes: "<target>.<32 hex digits>.tmp".
            var name = Path.GetFileName(file);
            var dot = name.Length - TempSuffix.Length - 33;
            if (dot < 1 || name[dot] != '.' || name.AsSpan(dot + 1, 32).ContainsAnyExcept("0123456789abcdef")) continue;
            TryDelete(file);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
