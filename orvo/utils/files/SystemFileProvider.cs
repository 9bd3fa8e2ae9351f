/*
 * Hands each file call straight to System.IO, whose exceptions reach the caller. LocalFileUtils
 * awaits GetTempPath for the root, builds its paths on it and passes them to the other methods,
 * which run on the calling thread.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Utils.Files;

/// <summary>The platform file system; the scratch root is "temp/" in the persistent data folder (read on the main thread).</summary>
public sealed class SystemFileProvider : IFileSystemProvider
{
    public bool FileExists(string path) => File.Exists(path);

    public void DeleteFile(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public string ReadAllText(string path) => File.ReadAllText(path);

    public void WriteAllText(string path, string content) => File.WriteAllText(path, content);

    public void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    public DirectoryInfo GetDirectoryInfo(string path) => new(path);

    public FileInfo GetFileInfo(string path) => new(path);

    public async Task<string> GetTempPath()
    {
        // Must precede the read of persistentDataPath; a caller on another thread resumes in the
        // frame loop.
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        return Application.persistentDataPath + "/temp/";
    }

    public void CreateFile(string path)
    {
        // File.Create returns an open stream; disposing it releases the handle so the file can be
        // opened again.
        using (File.Create(path)) { }
    }

    /// <summary>
    /// Without overwrite, downloading onto an existing target would throw.
    /// </summary>
    public void MoveFile(string source, string destination) => File.Move(source, destination, overwrite: true);

    public FileInfo[] GetFiles(string directory, string searchPattern, SearchOption searchOption)
        => new DirectoryInfo(directory).GetFiles(searchPattern, searchOption);
}
