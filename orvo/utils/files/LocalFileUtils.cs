using System.Text;
using System.Text.Json;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Files;

/// <summary>
/// Scratch folders and files under the SDK's temporary root, deletes, clears and atomic text downloads (the
/// text is written to "name.tmp" first and moved over the target only when it has arrived whole). Folder and
/// file names are single path segments, so no name, even one from remote configuration, leaves the root.
/// <see cref="Instance"/> is the mock when one is set, else one shared instance on the disk and the SDK's HTTP.
/// Runs on the caller's thread; reading the root hops to the main thread.
/// </summary>
public class LocalFileUtils
{
    public const string TAG = "LocalFileUtils";

    private static readonly Lazy<LocalFileUtils> Shared = new(() => new LocalFileUtils(new SystemFileProvider(), new HttpProvider()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static LocalFileUtils? _mock;

    private readonly IFileSystemProvider _fileSystem;
    private readonly IHttpProvider _httpProvider;

    public LocalFileUtils(IFileSystemProvider fileSystem, IHttpProvider httpProvider)
    {
        _fileSystem = fileSystem ?? throw new ArgumentNullException(nameof(fileSystem));
        _httpProvider = httpProvider ?? throw new ArgumentNullException(nameof(httpProvider));
    }

    public static LocalFileUtils Instance => Volatile.Read(ref _mock) ?? Shared.Value;

    /// <summary>Sets the instance that <see cref="Instance"/> returns; null goes back to the shared one.</summary>
    public static void SetMock(LocalFileUtils? instance) => Volatile.Write(ref _mock, instance);

    /// <summary>The temporary root, or the folder below it named by <paramref name="subDirectories"/> (created when missing).</summary>
    public async Task<DirectoryInfo> GetTemporaryDirectory(params string[]? subDirectories)
    {
        if (subDirectories != null)
            foreach (var name in subDirectories) CheckSegment(name, nameof(subDirectories));
        var root = await _fileSystem.GetTempPath();
        if (subDirectories is not { Length: > 0 })
        {
            if (!_fileSystem.DirectoryExists(root)) _fileSystem.CreateDirectory(root);
            return _fileSystem.GetDirectoryInfo(root);
        }
        var path = root;
        foreach (var name in subDirectories) path = Path.Combine(path, name);
        if (!_fileSystem.DirectoryExists(path)) _fileSystem.CreateDirectory(path);
        return _fileSystem.GetDirectoryInfo(path);
    }

    /// <summary>The file <paramref name="fileName"/> in the temporary folder named by <paramref name="subDirectories"/>; created empty when missing, kept as it is when present.</summary>
    public async Task<FileInfo> CreateTemporaryFile(string fileName, params string[]? subDirectories)
    {
        if (string.IsNullOrEmpty(fileName)) throw new ArgumentException("fileName cannot be null or empty.", nameof(fileName));
        CheckSegment(fileName, nameof(fileName));
        var folder = await GetTemporaryDirectory(subDirectories);
        var path = Path.Combine(folder.FullName, fileName);
        if (!_fileSystem.FileExists(path)) _fileSystem.CreateFile(path);
        return _fileSystem.GetFileInfo(path);
    }

    public Task<FileInfo> CreateTemporaryFileAsync(string fileName, params string[]? subDirectories) => CreateTemporaryFile(fileName, subDirectories);

    public void DeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) throw new ArgumentException("filePath cannot be null or empty.", nameof(filePath));
        if (!_fileSystem.FileExists(filePath))
        {
            SdkLog.W("File not found: " + filePath, TAG);
            return;
        }
        _fileSystem.DeleteFile(filePath);
    }

    /// <summary>Deletes the files matching <paramref name="filter"/> ("*" when empty), in sub-folders too when <paramref name="recursive"/>, except those whose name is in <paramref name="exclude"/>.</summary>
    public void ClearDirectory(string directoryPath, bool recursive = false, string? filter = null, IEnumerable<string>? exclude = null)
    {
        if (string.IsNullOrEmpty(directoryPath)) throw new ArgumentException("directoryPath cannot be null or empty.", nameof(directoryPath));
        if (!_fileSystem.DirectoryExists(directoryPath))
        {
            SdkLog.W("Directory does not exist: " + directoryPath, TAG);
            return;
        }
        var pattern = string.IsNullOrEmpty(filter) ? "*" : filter;
        var keep = exclude == null ? null : new HashSet<string>(exclude, StringComparer.Ordinal);
        var files = _fileSystem.GetFiles(directoryPath, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        foreach (var file in files)
        {
            if (keep != null && keep.Contains(file.Name)) continue;
            DeleteFile(file.FullName);
        }
    }

    /// <summary>Downloads <paramref name="url"/> as text into <paramref name="file"/>; the old content stays until the new one has arrived and been written whole.</summary>
    public async Task<FileInfo> DownloadFile(string url, FileInfo file, CancellationToken cancellationToken = default)
    {
        await DownloadInto(url, file, cancellationToken);
        return _fileSystem.GetFileInfo(file.FullName);
    }

    public async Task<T?> DownloadFileAndRead<T>(string url, FileInfo file, Func<string, T>? deserializer = null, CancellationToken cancellationToken = default)
    {
        var text = await DownloadInto(url, file, cancellationToken);
        return Convert(text, deserializer);
    }

    public T? ReadFile<T>(FileInfo file, Func<string, T>? deserializer = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!_fileSystem.FileExists(file.FullName)) throw new FileNotFoundException("File not found: " + file.FullName, file.FullName);
        return Convert(_fileSystem.ReadAllText(file.FullName), deserializer);
    }

    public void WriteFile<T>(FileInfo file, T data, Func<T, string>? serializer = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        var text = serializer != null ? serializer(data) : JsonSerializer.Serialize(data);
        _fileSystem.WriteAllText(file.FullName, text ?? "");
    }

    private async Task<string> DownloadInto(string url, FileInfo? file, CancellationToken cancellationToken)
    {
        if (file == null)
        {
            SdkLog.W("File is null: " + url, TAG);
            throw new ArgumentNullException(nameof(file));
        }
        var folder = file.DirectoryName;
        if (string.IsNullOrEmpty(folder))
        {
            SdkLog.W("Directory name is empty: " + folder, TAG);
            throw new ArgumentNullException("directoryName");
        }
        if (!_fileSystem.DirectoryExists(folder)) _fileSystem.CreateDirectory(folder);
        var temp = file.FullName + ".tmp";
        var text = await _httpProvider.DownloadStringAsync(url, cancellationToken);
        _fileSystem.WriteAllBytes(temp, Encoding.UTF8.GetBytes(text));
        // One replacing move: the target holds the old or the new content at every moment.
        _fileSystem.MoveFile(temp, file.FullName);
        SdkLog.D("Downloaded file success: " + file.FullName, TAG);
        return text;
    }

    private static T? Convert<T>(string text, Func<string, T>? deserializer)
        => deserializer != null ? deserializer(text) : JsonSerializer.Deserialize<T>(text);

    /// <summary>Refuses a name that is not one folder or file name: empty, ".", "..", rooted or holding a separator.</summary>
    internal static void CheckSegment(string? name, string paramName)
    {
        var bad = string.IsNullOrEmpty(name) || name == "." || name == ".." || Path.IsPathRooted(name)
            || name.IndexOfAny(SegmentBreakers) >= 0;
        if (bad)
            throw new ArgumentException("\"" + name + "\" is not a single folder or file name: separators, \"..\" and rooted paths are refused.", paramName);
    }

    private static readonly char[] SegmentBreakers = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\' }).Distinct().ToArray();
}
