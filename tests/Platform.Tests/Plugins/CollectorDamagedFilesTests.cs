/*
 * Starts a collector on files that an earlier run or the test itself has left damaged, and checks
 * what it reads, counts and sets aside. Two tests first call Log to get real state and queue
 * files, then damage one of them. The third writes a damaged state file before each of seven
 * starts. The collectors share nothing but the folder under DataDir, so each one is disposed
 * before the next opens the same files.
 */
using Engine;
using Kestrolan.Fixtures;
using Platform.Plugins;

namespace Platform.Tests.Plugins;

/// <summary>The collector's counters and queue when what a previous run left is damaged.</summary>
public sealed class CollectorDamagedFilesTests : EngineTest
{
    public static readonly TheoryData<string> Damage = DamagedFiles.Kinds;

    private static DesktopCollector Collector() => new(new CollectorSetting { Timer = false, BatchSize = 1000 });

    private string FileOf(string name) => Path.Combine(DataDir, CollectorSetting.FolderName, name);

    private static void Log(params string[] names)
    {
        // Disposed when the method returns, so this run has ended before a test reads or
        // overwrites its files.
        using var c = Collector();
        foreach (var name in names) c.LogEvent(name, "{\"n\":1}", 10);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_counters_are_kept_aside_and_start_from_zero_while_the_queue_stays(string damage)
    {
        Log("a", "b");
        var state = FileOf(DesktopCollector.StateFileName);
        // The last argument is JSON that parses but holds the wrong types: text and an array for
        // counts, a fraction for the sequence.
        var bytes = DamagedFiles.Write(state, damage, File.ReadAllText(state), "{\"stored\":\"two\",\"uploaded\":[],\"seq\":1.5,\"last_error\":7}");

        using (var again = Collector())
        {
            Assert.Equal(["a", "b"], again.QueuedNames());
            Assert.Equal(0, again.EventCountAll);
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedFiles.KeptCopiesOf(state))));
            Assert.True(Logged(LogLevel.Warning, "[Collector] the stored counters are damaged"));
            again.LogEvent("c", "{}", 10);
        }
        // The sequence goes on after the queue's last event, so the next run reads every event once.
        using var third = Collector();
        Assert.Equal(["a", "b", "c"], third.QueuedNames());
        // The counter is not rebuilt from the queue: three events are queued, but only "c" was
        // logged after the counters fell back to zero.
        Assert.Equal(1, third.EventCountAll);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_queue_line_is_kept_aside_and_the_events_that_can_be_read_stay_queued(string damage)
    {
        Log("a", "b");
        var queue = FileOf(DesktopCollector.QueueFileName);
        var lines = File.ReadAllLines(queue);
        var bad = DamagedFiles.Bytes(damage, lines[0], "{\"seq\":\"three\",\"name\":5,\"params\":{},\"priority\":\"high\",\"ts\":null}");
        // The damaged line goes between the two good ones, so "b" is found only if reading goes on
        // past the damage. The file is put together as bytes because the damage need not be valid
        // text.
        var file = new List<byte>();
        file.AddRange(System.Text.Encoding.UTF8.GetBytes(lines[0] + "\n"));
        file.AddRange(bad);
        file.AddRange(System.Text.Encoding.UTF8.GetBytes("\n" + lines[1] + "\n"));
        File.WriteAllBytes(queue, file.ToArray());

        using (var again = Collector()) Assert.Equal(["a", "b"], again.QueuedNames());

        var copies = DamagedFiles.KeptCopiesOf(queue);
        if (damage == DamagedFiles.Empty)
        {
            Assert.Empty(copies); // an empty line is no damage
            return;
        }
        Assert.Equal(file.ToArray(), File.ReadAllBytes(Assert.Single(copies)));
        Assert.Equal(lines, File.ReadAllLines(queue)); // written anew without the damaged line
        using var third = Collector();
        Assert.Equal(["a", "b"], third.QueuedNames());
        // Still one copy: the second start rewrote the queue without the bad line, so the third
        // start finds nothing to set aside.
        Assert.Single(DamagedFiles.KeptCopiesOf(queue));
    }

    [Fact]
    public void Only_the_newest_five_damaged_copies_are_kept()
    {
        var state = FileOf(DesktopCollector.StateFileName);
        var written = new List<byte[]>();
        for (var i = 0; i < 7; i++)
        {
            // The run number makes each file's bytes different, so the kept copies can be told
            // apart.
            written.Add(DamagedFiles.Write(state, DamagedFiles.WrongTypes, "", "{\"stored\":\"run " + i + "\"}"));
            using var c = Collector();
            Assert.Equal(0, c.EventCountAll);
        }
        var copies = DamagedFiles.KeptCopiesOf(state);
        Assert.Equal(KeptCopies.Count, copies.Length);
        // Runs 0 to 6 are written and the two oldest are gone, which leaves runs 2 to 6. The
        // comparison also needs KeptCopiesOf to list the copies from oldest to newest.
        Assert.Equal(written.Skip(2), copies.Select(File.ReadAllBytes));
    }
}
