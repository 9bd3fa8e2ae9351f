using System.Diagnostics;
using System.Text.Json;

namespace Kestrolan.Desktop.Tests;

/// <summary>Two hosts on one data folder: the second leaves at once, and the first keeps every save it made.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"kestrolan-lock-{Guid.NewGuid():N}");

    [Fact]
    public async Task A_second_host_on_the_same_data_folder_exits_with_a_message_and_touches_nothing()
    {
        var psi = HostProcess.StartInfo(["--headless", "--frames", "60000", "--data-dir", _data]);
        psi.Environment["KESTROLAN_ASSETS_DIR"] = HostProcess.AssetsDir;
        using var first = Process.Start(psi)!;
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            // The first host has booted once its records are stored.
            var prefs = Path.Combine(_data, "prefs.json");
            var watch = Stopwatch.StartNew();
            while (!File.Exists(prefs) && !first.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
            Assert.False(first.HasExited, "the first host ended before the second started");

            var (code, output) = HostProcess.Run("--headless", "--frames", "600", "--data-dir", _data);

            Assert.Equal(5, code);
            // Nothing ran: the refusal is all the second host says.
            Assert.Equal($"[Program] the data folder {_data} is in use by another running game; only one game can use a data folder at a time", output.Trim());
            Assert.False(first.HasExited, "the first host ended before the second was refused");
        }
        finally
        {
            if (!first.WaitForExit(120_000)) first.Kill(entireProcessTree: true);
        }
        Assert.True(first.ExitCode == 0, await firstOut + await firstErr);
        // The first host's run was counted once, and by nobody else.
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        var gameData = store.RootElement.GetProperty("SaveData_GameData").GetProperty("v").GetString()!;
        using var record = JsonDocument.Parse(gameData);
        Assert.Equal(1, record.RootElement.GetProperty("PlayCount").GetInt32());

        // Once the first host is gone the folder is free again.
        var (again, log) = HostProcess.Run("--headless", "--frames", "10", "--data-dir", _data);
        Assert.True(again == 0, log);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
