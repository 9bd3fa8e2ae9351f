/*
 * Checks the download of single files to disk: retries, shared operations, timeout, size limit and
 * what is left after a failure. A test publishes a file with ServeFile, may set a fault for its
 * name on the test server, and runs the operation to its end with Wait. The outcome is then read
 * from the callbacks, the server's request count, the log and the save folder.
 */
using Engine;
using Engine.Packages;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Res;

public class DownloadFileMgrTests : ResTestBase
{
    private string ServeFile(string name, string text)
    {
        var folder = Server.PackageFolder("Files");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name), text);
        // The path must match the folder that PackageFolder("Files") stands for on the server.
        return Server.Host + "/Bundles/Android/Files/" + name;
    }

    [Fact]
    public void A_file_is_retried_up_to_the_number_of_attempts_and_saved_whole()
    {
        var url = ServeFile("notes.txt", "hello file");
        // Two failures leave the third attempt to succeed, which gives the three requests and the
        // logged retries 2 and 3 below.
        Server.SetFault("notes.txt", ServerFault.Fail, times: 2);
        var save = Path.Combine(DataDir, "out", "notes.txt");
        var answers = new List<string>();
        var progress = new List<float>();

        var op = DownloadFileMgr.Instance.DownloadFile(url, save, () => answers.Add("ok"), () => answers.Add("fail"), progress.Add);
        // A second request for the URL joins the running one.
        Assert.Same(op, DownloadFileMgr.Instance.DownloadFile(url, save, () => answers.Add("ok2"), null, null));
        Wait(op);

        Assert.Equal(new[] { "ok", "ok2" }, answers);
        Assert.Equal("hello file", File.ReadAllText(save));
        Assert.Equal(3, Server.RequestsFor("notes.txt"));
        Assert.True(Logged(LogLevel.Error, "重试 2"));
        Assert.True(Logged(LogLevel.Error, "重试 3"));
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void A_file_that_fails_every_attempt_leaves_nothing_at_the_save_path()
    {
        var url = ServeFile("notes.txt", "hello file");
        Server.SetFault("notes.txt", ServerFault.Drop);
        var save = Path.Combine(DataDir, "notes.txt");
        var answers = new List<string>();

        // The retryTimes value counts all attempts, the first included: 2 leads to exactly two
        // requests.
        var op = Wait(DownloadFileMgr.Instance.DownloadFile(url, save, () => answers.Add("ok"), () => answers.Add("fail"), null, retryTimes: 2));

        Assert.Equal(new[] { "fail" }, answers);
        Assert.Equal(2, Server.RequestsFor("notes.txt"));
        Assert.False(File.Exists(save));
        // The wildcard also catches partial files stored under the target name with a suffix.
        Assert.Empty(Directory.GetFiles(DataDir, "notes.txt*"));

        // A finished operation is replaced by a new one.
        Server.ClearFaults();
        var again = DownloadFileMgr.Instance.DownloadFile(url, save, () => answers.Add("ok"), null, null);
        Assert.NotSame(op, again);
        Wait(again);
        Assert.Equal("hello file", File.ReadAllText(save));
    }

    [Fact]
    public void A_stalled_file_times_out()
    {
        var url = ServeFile("slow.txt", "zzz");
        Server.SetFault("slow.txt", ServerFault.Stall);
        var op = Wait(DownloadFileMgr.Instance.DownloadFile(url, Path.Combine(DataDir, "slow.txt"), null, null, null, retryTimes: 1, timeout: 1));
        Assert.Equal("Request timeout", op.Error);
    }

    [Theory]
    [InlineData(ServerFault.Oversized, "is larger than 65536 bytes")]
    [InlineData(ServerFault.Drop, "")]
    public void A_body_longer_than_allowed_or_cut_short_fails_and_leaves_nothing(ServerFault fault, string error)
    {
        // The limit is static, so it is saved here and restored in the finally block for later
        // tests.
        var limit = DownloadFileOperation.MaxFileBytes;
        DownloadFileOperation.MaxFileBytes = 64 * 1024;
        try
        {
            // The real file has 4096 bytes, well under the limit of 65536, so a failure can come
            // only from the fault.
            var url = ServeFile("big.bin", new string('k', 4096));
            Server.SetFault("big.bin", fault);
            var save = Path.Combine(DataDir, "big.bin");
            var op = Wait(DownloadFileMgr.Instance.DownloadFile(url, save, null, null, null, retryTimes: 1, timeout: 10));
            Assert.Equal(OperationStatus.Failed, op.Status);
            Assert.Contains(error, op.Error);
            Assert.Empty(Directory.GetFiles(DataDir, "big.bin*"));
        }
        finally
        {
            DownloadFileOperation.MaxFileBytes = limit;
        }
    }
}
