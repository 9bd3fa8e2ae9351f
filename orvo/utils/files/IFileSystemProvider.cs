namespace Orvo.SDK.Framework.Utils.Files;

/// <summary>The file-system calls of <see cref="LocalFileUtils"/>, so a test double can stand in for the disk.</summary>
public interface IFileSystemProvider
{
    bool FileExists(string path);

    void DeleteFile(string path);

    void CreateDirectory(string path);

    bool DirectoryExists(string path);

    string ReadAllText(string path);

    void WriteAllText(string path, string content);

    void WriteAllBytes(string path, byte[] bytes);

    DirectoryInfo GetDirectoryInfo(string path);

    FileInfo GetFileInfo(string path);

    /// <summary>The root of the SDK's scratch files, ending with a separator.</summary>
    Task<string> GetTempPath();

    /// <summary>Creates an empty file (or empties an existing one).</summary>
    void CreateFile(string path);

    /// <summary>Moves <paramref name="source"/> to <paramref name="destination"/>, replacing a file already there in one step.</summary>
    void MoveFile(string source, string destination);

    FileInfo[] GetFiles(string directory, string searchPattern, SearchOption searchOption);
}
