/*
 * Starts this assembly again as child processes that save in an endless loop, kills them after a
 * drawn number of acknowledged saves and reads the stores back in the test process. Start launches
 * a child, KillAfter counts its output lines and ends it, and Load turns a stored record back into
 * its counter. Before a check, the data folder variable is pointed at the child's folder and
 * Restart() is called; the variable is process-wide, so it is set back to DataDir before the final
 * look at Errors.
 */
using System.Diagnostics;
using Kestrolan.Fixtures;
using Velk.SaveModule;

namespace Velk.Tests.Save;

/// <summary>
/// Child processes save records in both stores in a loop and are killed at random points: after every kill the
/// stored records must load, and none that a child reported as saved may be missing or older.
/// </summary>
public class CrashTests : SaveFixture
{
    /// <summary>
    /// Handed to dotnet as the program to run, so a child enters Program.Main of the very build
    /// under test.
    /// </summary>
    private static readonly string Self = typeof(CrashTests).Assembly.Location;

    [Fact]
    public void A_save_killed_at_any_point_leaves_a_loadable_record()
    {
        const int runs = 200;
        // The fixed seed repeats the same kill counts; where inside a save each kill lands still
        // varies with timing.
        var random = new Random(20261227);
        // Next leaves out its upper bound, so the values are 0 to 39 and KillAfter reads 1 to 40
        // lines. They are drawn up front because a Random must not be shared between threads.
        var kills = Enumerable.Range(0, runs).Select(_ => random.Next(0, 40)).ToArray();
        // Several children at a time, each on a folder of its own that its later runs carry on.
        var folders = Enumerable.Range(0, ChildRounds.Width).Select(i => Path.Combine(DataDir, "lane" + i)).ToArray();
        // The first callback runs and kills a child in its lane; the second receives the counter
        // it returned and checks that lane's folder.
        ChildRounds.Run(runs, (run, lane) =>
        {
            using var child = Start("save-crash-child", folders[lane]);
            return KillAfter(child, kills[run]);
        }, (run, lane, acknowledged) =>
        {
            Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", folders[lane]);
            Restart();
            var fromPrefs = Load(new PlayerPrefsSaveProvider(), "CrashPrefs", run);
            var fromFile = Load(new JsonSaveProvider(), "CrashJson", run);
            // The child goes on saving after the last line read, so a newer record is fine: with 6
            // acknowledged, a stored 6 or 7 passes and a stored 5 fails.
            Assert.True(fromPrefs >= acknowledged, $"run {run}: preference record {fromPrefs} is older than acknowledged save {acknowledged}");
            Assert.True(fromFile >= acknowledged, $"run {run}: file record {fromFile} is older than acknowledged save {acknowledged}");
        });
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", DataDir);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The child prints a counter only when both SaveAsync calls of that frame have reported
    /// success, so an acknowledged number covers both records.
    /// </summary>
    [Fact]
    public void A_process_killed_while_its_frame_saves_wait_for_the_end_of_the_frame_keeps_every_acknowledged_record()
    {
        const int runs = 80;
        var random = new Random(20261228);
        var kills = Enumerable.Range(0, runs).Select(_ => random.Next(0, 40)).ToArray();
        var folders = Enumerable.Range(0, ChildRounds.Width).Select(i => Path.Combine(DataDir, "frames" + i)).ToArray();
        ChildRounds.Run(runs, (run, lane) =>
        {
            using var child = Start("save-crash-frames", folders[lane]);
            return KillAfter(child, kills[run]);
        }, (run, lane, acknowledged) =>
        {
            Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", folders[lane]);
            Restart();
            var first = Load(new PlayerPrefsSaveProvider(), "CrashFramesA", run);
            var second = Load(new PlayerPrefsSaveProvider(), "CrashFramesB", run);
            Assert.True(first >= acknowledged, $"run {run}: record {first} is older than acknowledged save {acknowledged}");
            // Both were asked for in one frame and written in one write: neither is ever behind the other.
            Assert.Equal(first, second);
        });
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", DataDir);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each process keeps its folder for 30 rounds and adds records under new keys, so a kill is
    /// also tested against records stored in earlier rounds.
    /// </summary>
    [Fact]
    public void Four_processes_killed_at_random_for_30_rounds_keep_every_acknowledged_record()
    {
        const int processes = 4;
        var random = new Random(4030);
        var folders = Enumerable.Range(0, processes).Select(i => Path.Combine(DataDir, "game" + i)).ToArray();
        var acknowledged = new int[processes];
        for (var round = 0; round < 30; round++)
        {
            // Numbering carries on behind the last acknowledged record. After 5, the next child
            // starts at Rec6; if Rec6 had been stored but not yet reported, it is written again
            // with the same level.
            var children = folders.Select((f, i) => Start("save-crash-records", f, (acknowledged[i] + 1).ToString())).ToArray();
            var kills = children.Select(_ => random.Next(0, 12)).ToArray();
            try
            {
                var results = new int[processes];
                // Children are read and killed side by side, so their saves overlap. Each index
                // writes its own element of results, which needs no lock.
                Parallel.For(0, processes, i => results[i] = KillAfter(children[i], kills[i]));
                for (var i = 0; i < processes; i++) acknowledged[i] = Math.Max(acknowledged[i], results[i]);
            }
            finally
            {
                foreach (var c in children) c.Dispose();
            }

            for (var i = 0; i < processes; i++)
            {
                Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", folders[i]);
                Restart();
                // Checks from 1 upward and not just this round's additions, because a kill must
                // not cost an older record.
                for (var n = 1; n <= acknowledged[i]; n++)
                {
                    Assert.Equal(n, Load(new PlayerPrefsSaveProvider(), "Rec" + n, round));
                    Assert.Equal(n, Load(new JsonSaveProvider(), "Rec" + n, round));
                }
            }
        }
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", DataDir);
        // KillAfter returns only after at least one new acknowledgement, so 30 rounds give at
        // least 30. Being above 30 takes a round that got further than its first save.
        Assert.All(acknowledged, a => Assert.True(a > 30, "too few saves acknowledged: " + a));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_child_ends_by_itself_when_its_parent_is_gone()
    {
        using var child = Start("save-crash-child", DataDir);
        // The child starts its input watcher before it saves, so a first line shows that the
        // watcher has been started.
        Assert.NotNull(child.StandardOutput.ReadLine());
        // The parent's end of the child's input closes when the parent dies.
        child.StandardInput.Close();
        Assert.True(child.WaitForExit(20_000), "the child kept running without its parent");
        // 3 is the code ExitWithParent uses; Main itself returns 0 or 2.
        Assert.Equal(3, child.ExitCode);
    }

    /// <summary>
    /// The caller owns the returned process and must dispose of it.
    /// </summary>
    private static Process Start(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. Standard input is
        // redirected because the child ends once it closes, and would otherwise not be tied to
        // this process.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a folder with spaces needs no
        // quoting.
        start.ArgumentList.Add(Self);
        foreach (var a in args) start.ArgumentList.Add(a);
        var child = Process.Start(start)!;
        // The child echoes its log to standard error. The lines are read and dropped, since a full
        // pipe would block the child in the middle of its work.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>Reads the child's acknowledgements and kills it after the given number more; returns the last one.</summary>
    private static int KillAfter(Process child, int savesBeforeKill)
    {
        var acknowledged = 0;
        try
        {
            // The child keeps saving while this side reads, so the kill lands anywhere inside a save.
            for (var i = 0; i <= savesBeforeKill; i++)
            {
                // A null line means the output was closed, so the child ended before it was
                // killed.
                var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child ended early");
                // A child prints "failed" when either save returns false, which ends up here as
                // text that is no number.
                if (!int.TryParse(line, out acknowledged)) throw new InvalidOperationException("the child reported: " + line);
            }
        }
        finally
        {
            // Runs after a failed read too, so no child is left behind. Waiting for the exit keeps
            // the caller from reading the folder while the child may still write.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // A lower bound: lines still waiting in the pipe are not counted.
        return acknowledged;
    }

    /// <summary>
    /// Reads through the given provider and returns CurrentLevel, which the children set to their
    /// counter. Text that cannot be parsed makes FromJson throw and so fails the test; run only
    /// serves the message.
    /// </summary>
    private static int Load(ISaveProvider provider, string key, int run)
    {
        var text = provider.Load(key);
        Assert.False(string.IsNullOrEmpty(text), $"run {run}: nothing stored under {key}");
        var record = new GameData();
        record.FromJson(text!);
        return record.CurrentLevel;
    }
}
