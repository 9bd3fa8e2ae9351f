using System.Net;
using System.Net.Sockets;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The first screen whatever the services do: with one outside service hanging for good, the real host in the
/// window still brings the start panel up, usable, and a tap on play enters the first level. The limits count in
/// the script's own clock, the one the boot's waits count in, and are far below how long the old waits, run one
/// after another, took (15 to 24 s); the services hang far longer than any run.
/// </summary>
public class StartUpWindowTests
{
    private const string AllCloudOperations =
        "checkDependencies,setDefaults,activate,setConfigSettings,fetchAndActivate,getToken,getAppInstanceId,signInWithCustomToken";

    /// <summary>The budget over the normal boot, doubled for a loaded machine.</summary>
    private const int PanelLimitSeconds = 10;

    public static TheoryData<string, string> HangingServices() => new()
    {
        { "KESTROLAN_CLOUD_FAIL", string.Join(',', AllCloudOperations.Split(',').Select(op => op + ":hang")) },
        { "KESTROLAN_CLOUD_DELAY_MS", "600000" },
        { "KESTROLAN_SQLITE_DELAY_MS", "600000" },
        { "KESTROLAN_SQLITE_DELAY_MS", "500" },
        { "KESTROLAN_NETWORK_DELAY_MS", "600000" },
        { "KESTROLAN_CONSENT_MODE", "never" },
        { "KESTROLAN_CONSENT_MS", "600000" },
        { "KESTROLAN_DEVICE_ADID_MS", "600000" },
        { "KESTROLAN_ADNET_INIT", "never" },
        { "KESTROLAN_APPEVENTS_INIT", "never" },
        { "KESTROLAN_STORE_INIT_MS", "600000" },
        { "KESTROLAN_PERMISSION_ANSWER", "none" },
    };

    [Theory]
    [MemberData(nameof(HangingServices))]
    public void The_start_panel_comes_within_the_budget_while_a_service_hangs(string setting, string value)
        => AssertStartPanelAndPlay(new Dictionary<string, string> { [setting] = value });

    [Fact]
    public void The_start_panel_comes_within_the_budget_while_the_account_server_accepts_and_never_answers()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var accepting = AcceptForever(silent, held);
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            AssertStartPanelAndPlay(new Dictionary<string, string> { ["KESTROLAN_ORVO_API_HOST"] = $"http://127.0.0.1:{port}" });
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var s in held) s.Dispose();
            _ = accepting;
        }
    }

    private static async Task AcceptForever(TcpListener listener, List<Socket> held)
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync();
                lock (held) held.Add(socket);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private static void AssertStartPanelAndPlay(IReadOnlyDictionary<string, string> environment)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-startup-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "start.txt");
            File.WriteAllLines(script, new[]
            {
                $"until ready StartPanel PlayBtn {PanelLimitSeconds}",
                "tap StartPanel PlayBtn",
                "until state PLAYING 20",
            });
            var (code, output) = HostProcess.Run(environment, "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720");
            Assert.True(code == 0, $"with {string.Join(", ", environment.Select(e => e.Key + "=" + e.Value))} the host exited with {code}:\n{output}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
