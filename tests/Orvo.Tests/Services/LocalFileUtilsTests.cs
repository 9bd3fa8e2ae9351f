/*
 * Checks the SDK's file helper on real folders below the test's data directory: temporary and
 * config paths, name checks, clearing, downloads, JSON reading and the shared instance. Each test
 * gets a helper built on the system file provider and the HTTP provider. Asynchronous calls go
 * through Wait or Fails, while the synchronous ones are asserted directly. Downloads come from a
 * loopback server whose path selects a good, cut or failing answer.
 */
using Microsoft.AspNetCore.Http;
using Orvo.SDK.Framework.Utils.Files;
using Orvo.SDK.Framework.Utils.Http;

namespace Orvo.Tests.Services;

public sealed class LocalFileUtilsTests : ServiceTest
{
    private readonly LocalFileUtils _files = new(new SystemFileProvider(), new HttpProvider());

    private string TempRoot => Path.Combine(DataDir, "temp");

    /// <summary>
    /// Records compare by value, so a Config read back from a file equals a newly built one with
    /// the same name and level.
    /// </summary>
    public sealed record Config(string Name, int Level);

    [Fact]
    public void Temporary_folders_and_files_sit_below_the_root_and_existing_files_keep_their_content()
    {
        // GetFullPath keeps the trailing slash, so the root is expected with one, unlike the
        // subfolder below.
        Assert.Equal(Path.GetFullPath(TempRoot + "/"), Wait(_files.GetTemporaryDirectory()).FullName);
        var folder = Wait(_files.GetTemporaryDirectory("a", "b"));
        Assert.Equal(Path.Combine(TempRoot, "a", "b"), folder.FullName);
        Assert.True(folder.Exists);

        var file = Wait(_files.CreateTemporaryFile("log.txt", "a"));
        Assert.Equal(Path.Combine(TempRoot, "a", "log.txt"), file.FullName);
        Assert.Equal(0, new FileInfo(file.FullName).Length);
        File.WriteAllText(file.FullName, "kept");
        // The second call names an existing file and must return it without truncating it; the
        // length of 0 above holds only for a newly made one.
        Assert.Equal("kept", File.ReadAllText(Wait(_files.CreateTemporaryFileAsync("log.txt", "a")).FullName));

        Assert.Equal("fileName", Fails<ArgumentException>(_files.CreateTemporaryFile("")).ParamName);
    }

    /// <summary>
    /// A config file lands directly under the temporary root, in temp/analytics, whereas a config
    /// folder goes below temp/orvo/config. For the file only its folder is created, so the caller
    /// must write the file itself.
    /// </summary>
    [Fact]
    public void Config_folders_follow_their_two_layouts()
    {
        var file = Wait(_files.GetOrvoConfigFile(new[] { "analytics" }, "strategy.json"));
        Assert.Equal(Path.Combine(TempRoot, "analytics", "strategy.json"), file.FullName);
        Assert.False(file.Exists);
        Assert.True(Directory.Exists(Path.Combine(TempRoot, "analytics")));
        Assert.Equal(Path.Combine(TempRoot, "orvo", "config", "x"), Wait(_files.GetOrvoConfigDir(new[] { "x" }, recursive: true)).FullName);
    }

    /// <summary>
    /// Covers parent and current folder, a rooted path, both kinds of slash and the empty name. The
    /// backslash is refused as well, although some platforms allow it in a file name.
    /// </summary>
    public static TheoryData<string> BadNames => new() { "../x", "..", "/etc", "a/b", "a\\b", ".", "" };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_name_that_is_not_one_path_segment_is_refused_and_nothing_is_made(string name)
    {
        var before = Directory.GetFileSystemEntries(DataDir, "*", SearchOption.AllDirectories);
        // The valid "ok" comes before the bad name, so all names must be checked before the first
        // folder is made; otherwise "ok" would remain and the comparison at the end would fail.
        var asFolder = Fails<ArgumentException>(_files.GetTemporaryDirectory("ok", name));
        Assert.Equal("subDirectories", asFolder.ParamName);
        Assert.Contains("\"" + name + "\"", asFolder.Message);
        Fails<ArgumentException>(_files.GetOrvoConfigFile(new[] { name }, "f.json"));
        // The empty name is tried here only as a folder; the file name checks run for the other
        // rows.
        if (name.Length > 0)
        {
            Assert.Equal("fileName", Fails<ArgumentException>(_files.CreateTemporaryFile(name, "ok")).ParamName);
            Assert.Equal("name", Fails<ArgumentException>(_files.GetOrvoConfigFile(new[] { "analytics" }, name)).ParamName);
        }
        Assert.Equal(before, Directory.GetFileSystemEntries(DataDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Clearing_keeps_every_excluded_file_in_every_searched_folder()
    {
        var root = Path.Combine(DataDir, "clear");
        string[] all = { "a.json", "keep.json", "c.txt", "sub/b.json", "sub/keep.json", "sub/deeper/keep.json", "sub/deeper/d.json" };
        void Make()
        {
            foreach (var f in all)
            {
                var p = Path.Combine(root, f);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllText(p, f);
            }
        }
        // Keeps the order of the list above, so the expected arrays must follow that order too.
        string[] Left() => all.Where(f => File.Exists(Path.Combine(root, f))).ToArray();

        Make();
        _files.ClearDirectory(root, recursive: true, filter: "*.json", exclude: new[] { "keep.json" });
        // c.txt survives because the filter does not match it, and keep.json because it is
        // excluded by bare name, which applies at each depth.
        Assert.Equal(new[] { "keep.json", "c.txt", "sub/keep.json", "sub/deeper/keep.json" }, Left());

        Make();
        _files.ClearDirectory(root, recursive: false, filter: null, exclude: null);
        // Without recursion or exclusions the three files at the top go, keep.json included, and
        // the four with a slash in their path stay.
        Assert.Equal(all.Where(f => f.Contains('/')).ToArray(), Left());

        // A missing folder or file only logs a warning, so clearing twice does no harm; an empty
        // path is a caller's mistake and throws at once.
        _files.ClearDirectory(Path.Combine(DataDir, "none"));
        Assert.True(Logged(Engine.LogLevel.Warning, "Directory does not exist: " + Path.Combine(DataDir, "none")));
        _files.DeleteFile(Path.Combine(root, "gone.txt"));
        Assert.True(Logged(Engine.LogLevel.Warning, "File not found: " + Path.Combine(root, "gone.txt")));
        Assert.Equal("directoryPath", Assert.Throws<ArgumentException>(() => _files.ClearDirectory("")).ParamName);
        Assert.Equal("filePath", Assert.Throws<ArgumentException>(() => _files.DeleteFile("")).ParamName);
    }

    [Fact]
    public void A_download_replaces_the_target_only_when_it_arrived_whole()
    {
        var server = Serve(async (ctx, self) =>
        {
            switch (ctx.Request.Path.Value)
            {
                case "/ok":
                    await ctx.Response.WriteAsync("{\"Name\":\"new\",\"Level\":2}");
                    break;
                case "/cut":
                    // Promises more than it sends, then drops the connection.
                    ctx.Response.ContentLength = 1000;
                    await ctx.Response.WriteAsync("{\"Name\":\"par");
                    // Flushing pushes the headers and the partial body out before the abort, so
                    // the client can fail in the middle of the body.
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    break;
                default:
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("down");
                    break;
            }
        });
        var target = new FileInfo(Path.Combine(DataDir, "cfg", "strategy.json"));
        Directory.CreateDirectory(target.DirectoryName!);
        // The old content is the witness: it must survive both the cut transfer and the status
        // 500, and change only after the full answer.
        File.WriteAllText(target.FullName, "old");

        // Mid-body when the headers got through, else before them: a failure either way.
        var cut = Fails<HttpException>(_files.DownloadFile(server.Address + "/cut", target));
        Assert.Contains(cut.ResponseResult, new[] { WebRequestResult.DataProcessingError, WebRequestResult.ConnectionError });
        Assert.Equal("old", File.ReadAllText(target.FullName));
        Fails<InvalidOperationException>(_files.DownloadFile(server.Address + "/fail", target));
        Assert.Equal("old", File.ReadAllText(target.FullName));

        var read = Wait(_files.DownloadFileAndRead<Config>(server.Address + "/ok", target));
        Assert.Equal(new Config("new", 2), read);
        Assert.Equal("{\"Name\":\"new\",\"Level\":2}", File.ReadAllText(target.FullName));
        // No ".tmp" file may be left beside the target after a successful download.
        Assert.False(File.Exists(target.FullName + ".tmp"));
        Assert.True(Logged(Engine.LogLevel.Info, "Downloaded file success: " + target.FullName));

        // The folder does not exist yet, so the download has to create it.
        var fresh = new FileInfo(Path.Combine(DataDir, "new-folder", "f.json"));
        Assert.True(Wait(_files.DownloadFile(server.Address + "/ok", fresh)).Exists);
        Assert.Equal("file", Fails<ArgumentNullException>(_files.DownloadFile(server.Address + "/ok", null!)).ParamName);
    }

    [Fact]
    public void Files_are_written_and_read_as_json_or_through_the_given_converters()
    {
        var file = new FileInfo(Path.Combine(DataDir, "c.json"));
        var missing = Assert.Throws<FileNotFoundException>(() => _files.ReadFile<Config>(file));
        Assert.Equal("File not found: " + file.FullName, missing.Message);

        _files.WriteFile(file, new Config("a", 1));
        Assert.Equal(new Config("a", 1), _files.ReadFile<Config>(file));
        // The converters replace JSON in both directions: 7 is written as "n=7", and s[2..] drops
        // the "n=" before parsing.
        _files.WriteFile(file, 7, n => "n=" + n);
        Assert.Equal(7, _files.ReadFile(file, s => int.Parse(s[2..])));
    }

    [Fact]
    public void The_instance_is_the_mock_while_one_is_set()
    {
        Assert.Equal("fileSystem", Assert.Throws<ArgumentNullException>(() => new LocalFileUtils(null!, new HttpProvider())).ParamName);
        Assert.Equal("httpProvider", Assert.Throws<ArgumentNullException>(() => new LocalFileUtils(new SystemFileProvider(), null!)).ParamName);
        // The mock is static and outlives the helper instance, so the test takes it off again with
        // null. Instance must then return the same shared object as before, not a new one.
        var shared = LocalFileUtils.Instance;
        Assert.Same(shared, LocalFileUtils.Instance);
        LocalFileUtils.SetMock(_files);
        Assert.Same(_files, LocalFileUtils.Instance);
        LocalFileUtils.SetMock(null);
        Assert.Same(shared, LocalFileUtils.Instance);
    }
}
