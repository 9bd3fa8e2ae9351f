using System.Diagnostics;
using Kestrolan.Fixtures;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

/// <summary>
/// A child process writes numbered property batches in a loop and is killed at a random moment, 50 times over (a few
/// children at a time, each on a database of its own);
/// after every kill the database must open, pass its integrity check, hold every acknowledged batch, and hold each
/// batch whole or not at all.
/// </summary>
public sealed class CrashTests : SqliteFixture
{
    [Fact]
    public void A_property_batch_killed_at_any_moment_is_stored_whole_or_not_at_all()
    {
        const int runs = 50;
        var self = typeof(CrashTests).Assembly.Location;
        var random = new Random(20261227);
        var kills = Enumerable.Range(0, runs).Select(_ => random.Next(0, 25)).ToArray();
        // Several children at a time, each on a database of its own that its later runs carry on.
        var folders = Enumerable.Range(0, ChildRounds.Width).Select(i => Path.Combine(DataDir, "lane" + i)).ToArray();
        ChildRounds.Run(runs, (run, lane) => KillDuringWrites(self, folders[lane], run, kills[run]), (run, lane, acknowledged) =>
        {
            var db = Wait(Factory.OpenDatabase(Path.Combine(folders[lane], "orvosdk", "orvo.db"), new OpenDatabaseOptions { SingleInstance = false }));
            Assert.Equal("ok", Wait(db.RawQuery("PRAGMA integrity_check"))[0].GetString("integrity_check"));
            var rows = Wait(db.RawQuery("SELECT k, v FROM properties WHERE k LIKE ? ESCAPE '\\'", [$"orvo@r{run}\\_b%"]));
            var batches = rows.GroupBy(r => r.GetString("v")).ToDictionary(g => int.Parse(g.Key!), g => g.Count());
            Wait(db.Close());

            Assert.All(batches, b => Assert.True(b.Value == Program.BatchSize, $"run {run}: batch {b.Key} has {b.Value} of {Program.BatchSize} rows"));
            for (var b = 1; b <= acknowledged; b++) Assert.True(batches.ContainsKey(b), $"run {run}: acknowledged batch {b} is missing");
        });
    }

    private static int KillDuringWrites(string assembly, string dataDir, int run, int batchesBeforeKill)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add("property-crash-child");
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(run.ToString());
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var acknowledged = 0;
        try
        {
            for (var i = 0; i <= batchesBeforeKill; i++)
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
}
