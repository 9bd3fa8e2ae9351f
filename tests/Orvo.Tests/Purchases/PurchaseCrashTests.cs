using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrolan.Fixtures;
using Platform.Store;

namespace Orvo.Tests.Purchases;

/// <summary>
/// A child process buys hint1 (10 coins) and is killed at a chosen moment of the purchase, over 100 times, in
/// chains that run side by side, each in a data folder of its own: after every restart each purchase the store took
/// payment for is delivered exactly once and confirmed, and nothing unpaid is delivered.
/// </summary>
public sealed class PurchaseCrashTests : PurchaseFixture
{
    private const int Chains = 8;
    private const int KillsPerChain = 13;
    private const int FramesAfterDone = 30;
    private const int LeastKillsPerStretch = 10;

    [Fact]
    public void A_purchase_killed_at_any_moment_is_delivered_once_after_the_restart_when_it_was_paid()
    {
        var self = typeof(PurchaseCrashTests).Assembly.Location;
        // A whole purchase first: the marks it passes cut the flow into stretches ("go" to the first mark, each mark
        // to the next, the frames after "done"). Each kill aims at the stretch the fewest kills landed in so far, a
        // random number of frames into it below the stretch's last length, so the kills cover the flow in steps of
        // the child's own loop, however the machine's load stretches a step, and one that overshoots is made up.
        var whole = RunChild(self, DataDir, "go");
        Assert.True(whole.Answer == true, $"the whole purchase answered {whole.Answer?.ToString() ?? "nothing"}");
        var stretches = new List<string> { "go" };
        stretches.AddRange(whole.Marks.Select(m => m.Name));
        Assert.Equal(["confirmed", "delivered", "done", "go", "paid"], stretches.Order());
        var lengths = stretches.ToDictionary(s => s, _ => FramesAfterDone);
        Measure(whole.Marks, stretches, lengths);
        var landed = stretches.ToDictionary(s => s, _ => 0);
        var random = new Random(20261227);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, chain =>
        {
            try
            {
                var dir = Path.Combine(DataDir, "chain" + chain.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var paid = 0;
                var previous = "the fresh folder";
                for (var kill = 0; kill <= KillsPerChain; kill++)
                {
                    string? go = null;
                    if (kill < KillsPerChain)
                        lock (landed)
                        {
                            var from = landed.MinBy(l => l.Value).Key;
                            go = $"go {from} {random.Next(0, System.Math.Max(1, lengths[from]))}";
                        }
                    var child = RunChild(self, dir, go);
                    var (coins, confirmed, unconfirmed) = child.State;
                    Check(unconfirmed == 0, $"after {previous}: {unconfirmed} purchases left unconfirmed");
                    Check(confirmed == paid, $"after {previous}: {confirmed} purchases confirmed, {paid} were paid");
                    Check(coins == 10 * paid, $"after {previous}: {coins} coins for {paid} paid purchases");
                    if (kill == KillsPerChain) break;
                    Check(child.Answer is null or true, $"kill {kill}: the purchase answered {child.Answer}");
                    var at = child.Marks.Count > 0 ? child.Marks[^1].Name : "go";
                    lock (landed)
                    {
                        landed[at]++;
                        Measure(child.Marks, stretches, lengths);
                    }
                    if (child.Marks.Any(m => m.Name == "paid")) paid++;
                    previous = string.Format(CultureInfo.InvariantCulture, "kill {0} of chain {1} ({2}, landed in the stretch after {3} at frame {4})",
                        kill, chain, go, at, child.KilledAtFrame);
                }
            }
            catch (Exception e)
            {
                failures.Add(e.Message);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        var spread = string.Join(", ", landed.Select(l => l.Key + " " + l.Value));
        Assert.True(landed.Values.All(n => n >= LeastKillsPerStretch), $"the kills did not spread over the flow: after {spread}");
    }

    private static void Check(bool holds, string what)
    {
        if (!holds) throw new InvalidOperationException(what);
    }

    /// <summary>Takes the lengths in frames of the stretches the child went through whole.</summary>
    private static void Measure(List<(string Name, int Frame)> marks, List<string> stretches, Dictionary<string, int> lengths)
    {
        var passed = marks.Prepend((Name: "go", Frame: 0)).ToList();
        for (var i = 0; i + 1 < passed.Count; i++)
        {
            var s = stretches.IndexOf(passed[i].Name);
            if (s + 1 < stretches.Count && stretches[s + 1] == passed[i + 1].Name) lengths[passed[i].Name] = passed[i + 1].Frame - passed[i].Frame;
        }
    }

    private sealed record Child((int Coins, int Confirmed, int Unconfirmed) State, List<(string Name, int Frame)> Marks, bool? Answer, int KilledAtFrame);

    /// <summary>
    /// Starts the child and reads its state; then sends <paramref name="go"/> and reads the marks it passes, until
    /// "done" for a plain "go", until it killed itself for "go &lt;mark&gt; &lt;frames&gt;". A null one only reads the state.
    /// </summary>
    private Child RunChild(string assembly, string dataDir, string? go)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add("purchase-crash-child");
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(CataloguePath);
        start.Environment["KESTROLAN_ORVO_API_HOST"] = Server.Host;
        using var child = Process.Start(start)!;
        var errors = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            var line = ReadLine(child, "its state", errors) ?? throw Failure("the child ended before its state", errors);
            var parts = line.Split(' ');
            if (parts[0] != "state") throw Failure("the child reported: " + line, errors);
            var state = (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
            var marks = new List<(string Name, int Frame)>();
            if (go == null) return new Child(state, marks, null, 0);
            child.StandardInput.WriteLine(go);
            child.StandardInput.Flush();
            bool? answer = null;
            int? killed = null;
            while (ReadLine(child, "its next mark after " + go, errors) is { } mark)
            {
                parts = mark.Split(' ');
                var frame = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] == "kill")
                {
                    killed = frame;
                    continue;
                }
                marks.Add((parts[0], frame));
                if (parts[0] != "done") continue;
                answer = parts[2] == "True";
                if (go == "go") return new Child(state, marks, answer, 0);
            }
            if (go == "go") throw Failure("the child ended before its purchase answered", errors);
            // A child killed by its SIGKILL ends with 128 + 9.
            if (killed == null || !child.WaitForExit(60_000) || child.ExitCode != 128 + 9) throw Failure("the child ended without its kill", errors);
            return new Child(state, marks, answer, killed.Value);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    private static string? ReadLine(Process child, string what, StringBuilder errors)
    {
        var read = child.StandardOutput.ReadLineAsync();
        return read.Wait(60_000) ? read.Result : throw Failure("the child did not report " + what + " within 60 s", errors);
    }

    private static InvalidOperationException Failure(string message, StringBuilder errors)
    {
        lock (errors) return new InvalidOperationException(errors.Length == 0 ? message : message + "; it wrote: " + errors);
    }
}
