using System.Diagnostics;
using Velk.SaveModule;

namespace Velk.Tests.Save;

/// <summary>
/// A child process saves a record in both stores in a loop and is killed at a random point, 200 times over;
/// after every kill both stored records must load, and be no older than the last save the child reported.
/// </summary>
public class CrashTests : SaveFixture
{
    [Fact]
    public void A_save_killed_at_any_point_leaves_a_loadable_record()
    {
        var self = typeof(CrashTests).Assembly.Location;
        var random = new Random(20261227);
        for (var run = 0; run < 200; run++)
        {
            var acknowledged = KillDuringSaves(self, random.Next(0, 40));

            Restart();
            var fromPrefs = Load(new PlayerPrefsSaveProvider(), "CrashPrefs", run);
            var fromFile = Load(new JsonSaveProvider(), "CrashJson", run);
            Assert.True(fromPrefs >= acknowledged, $"run {run}: preference record {fromPrefs} is older than acknowledged save {acknowledged}");
            Assert.True(fromFile >= acknowledged, $"run {run}: file record {fromFile} is older than acknowledged save {acknowledged}");
        }
        Assert.Empty(Errors);
    }

    private int KillDuringSaves(string assembly, int savesBeforeKill)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add("save-crash-child");
        start.ArgumentList.Add(DataDir);
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var acknowledged = 0;
        try
        {
            // The child keeps saving while this side reads, so the kill lands anywhere inside a save.
            for (var i = 0; i <= savesBeforeKill; i++)
            {
                var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child ended early");
                if (!int.TryParse(line, out acknowledged)) throw new InvalidOperationException("the child reported: " + line);
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return acknowledged;
    }

    private static int Load(ISaveProvider provider, string key, int run)
    {
        var text = provider.Load(key);
        Assert.False(string.IsNullOrEmpty(text), $"run {run}: nothing stored under {key}");
        var record = new GameData();
        record.FromJson(text!);
        return record.CurrentLevel;
    }
}
