using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The real host, headless, buys "no_ads" and then "hint1" through the desktop store (KESTROLAN_TEST_BUY) and is
/// ended at a step of a purchase (held there by KESTROLAN_TEST_PURCHASE_HOLD) or at a random moment of the buying,
/// by SIGKILL or by SIGTERM; the next start on the same folder must have granted every paid item exactly once.
/// Chains of rounds run side by side, each in its own data folder: a round's check is the state the next start
/// prints once it has taken over what the killed run left, before it buys again.
/// </summary>
public class PurchaseKillTests
{
    private const string NoAds = "kstl.a.iap.noads1", Hint1 = "kstl.a.iap.hint1";
    private static readonly string[] Steps = ["store-answered", "sdk-recorded", "game-granted", "game-saved", "confirmed"];
    private const int Chains = 5, RoundsPerChain = 6;
    private const int TimeoutMs = 90_000;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private sealed record Plan(string Signal, string? Hold, int? DelayMs)
    {
        public override string ToString() => Signal + " " + (Hold ?? "at " + DelayMs + " ms");
    }

    private sealed record State(int Tips, int NoAdsProp, int Hint1Count, int NoAdsCount, int Granted, int PaidHints, int PaidNoAds);

    [Fact]
    public void Every_paid_item_is_granted_exactly_once_after_a_kill_or_a_quit_at_any_step_of_a_purchase()
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the kills are POSIX signals");
        var work = Path.Combine(Path.GetTempPath(), $"kestrolan-kills-{Guid.NewGuid():N}");
        try
        {
            // A whole run first: both purchases answer true, and how long the buying takes aims the random kills.
            var whole = RunHost(Path.Combine(work, "whole"), "no_ads,hint1", null, null, null);
            Assert.True(whole.Lines.Contains("[PurchaseRun] answered no_ads True") && whole.Lines.Contains("[PurchaseRun] answered hint1 True"),
                "the whole run: " + whole.Describe());
            var span = Math.Max(1, whole.BuyingMs);
            var second = RunHost(Path.Combine(work, "whole"), "none", null, null, null);
            Check(second.State, "the start after the whole run: " + second.Describe());
            Assert.Equal((1, 1), (second.State!.PaidHints, second.State.PaidNoAds));

            var random = new Random(20261228);
            var chains = new List<(string Dir, List<Plan> Plans)>();
            foreach (var signal in new[] { "KILL", "TERM" })
                for (var c = 0; c < Chains; c++)
                {
                    // The first round ends the ad removal's purchase at a step (the later ones find it owned), three
                    // rounds end the hint's at the steps in turn, the last two at random moments.
                    var plans = new List<Plan> { new(signal, Steps[c] + ":" + NoAds, null) };
                    for (var r = 1; r < RoundsPerChain; r++)
                        plans.Add(r <= 3 ? new Plan(signal, Steps[(c + r - 1) % Steps.Length] + ":" + Hint1, null) : new Plan(signal, null, random.Next(0, span + 1)));
                    chains.Add((Path.Combine(work, signal + c), plans));
                }
            var failures = new ConcurrentBag<string>();
            var rounds = 0;
            Parallel.ForEach(chains, new ParallelOptions { MaxDegreeOfParallelism = chains.Count }, chain =>
            {
                try
                {
                    var previous = "nothing";
                    foreach (var plan in chain.Plans)
                    {
                        var run = RunHost(chain.Dir, "no_ads,hint1", plan.Hold, plan.DelayMs, plan.Signal);
                        if (previous != "nothing") Check(run.State, $"after {previous} in {Path.GetFileName(chain.Dir)}: {run.Describe()}");
                        Interlocked.Increment(ref rounds);
                        previous = plan.ToString();
                    }
                    var last = RunHost(chain.Dir, "none", null, null, null);
                    Check(last.State, $"after {previous} in {Path.GetFileName(chain.Dir)}: {last.Describe()}");
                }
                catch (Exception e)
                {
                    failures.Add(e.Message);
                }
            });
            Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
            Assert.True(rounds >= 60, rounds + " rounds");
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every paid item granted once: each paid hint one hint and one count, the paid ad removal one of each, every transaction id recorded once.</summary>
    private static void Check(State? state, string what)
    {
        if (state == null) throw new InvalidOperationException("no state: " + what);
        var noAds = state.PaidNoAds > 0 ? 1 : 0;
        if (state.Tips != state.PaidHints || state.Hint1Count != state.PaidHints || state.NoAdsProp != noAds || state.NoAdsCount != noAds
            || state.Granted != state.PaidHints + state.PaidNoAds || state.PaidNoAds > 1)
            throw new InvalidOperationException("granted other than paid: " + state + "; " + what);
    }

    private sealed class Run
    {
        public readonly List<string> Lines = new();
        public readonly StringBuilder Errors = new();
        public State? State;
        public int BuyingMs;
        public int? ExitCode;

        public string Describe()
        {
            string errors;
            lock (Errors) errors = Errors.Length > 4000 ? "..." + Errors.ToString(Errors.Length - 4000, 4000) : Errors.ToString();
            return $"exit {ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "none"}; it printed:\n{string.Join("\n", Lines)}\nand logged:\n{errors}";
        }
    }

    /// <summary>
    /// Starts the host on the folder and reads its lines until it quits, or until the purchase is held
    /// (<paramref name="hold"/>) or <paramref name="delayMs"/> after the buying began, when the signal ends it.
    /// </summary>
    private static Run RunHost(string dir, string buy, string? hold, int? delayMs, string? signal)
    {
        var psi = HostProcess.StartInfo(["--headless", "--frames", "10000000", "--data-dir", dir]);
        psi.Environment["KESTROLAN_ASSETS_DIR"] = HostProcess.AssetsDir;
        psi.Environment["KESTROLAN_CONSENT_MODE"] = "accept";
        psi.Environment["KESTROLAN_STORE_PURCHASE"] = "buy";
        psi.Environment["KESTROLAN_STORE_DELAY_MS"] = "0";
        psi.Environment["KESTROLAN_TEST_BUY"] = buy;
        psi.Environment["KESTROLAN_TEST_PURCHASE_HOLD"] = hold ?? "print";
        var run = new Run();
        var lines = new BlockingCollection<string>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) lines.CompleteAdding();
            else lines.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { lock (run.Errors) run.Errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var buyingAt = -1L;
        var signalled = false;
        try
        {
            while (true)
            {
                var wait = (int)Math.Max(0, TimeoutMs - clock.ElapsedMilliseconds);
                if (delayMs != null && buyingAt >= 0) wait = (int)Math.Max(0, Math.Min(wait, buyingAt + delayMs.Value - clock.ElapsedMilliseconds));
                if (!lines.TryTake(out var line, wait))
                {
                    if (lines.IsCompleted) break;
                    // A timed wait may end a little early.
                    if (delayMs != null && buyingAt >= 0 && clock.ElapsedMilliseconds >= buyingAt + delayMs.Value - 5)
                    {
                        signalled = Signal(p, signal!);
                        delayMs = null;
                    }
                    else if (clock.ElapsedMilliseconds >= TimeoutMs) throw new TimeoutException($"the host did not finish in {TimeoutMs / 1000} s: " + run.Describe());
                    continue;
                }
                run.Lines.Add(line);
                if (line.StartsWith("[PurchaseRun] state ", StringComparison.Ordinal)) run.State = Parse(line);
                else if (line == "[PurchaseRun] buying no_ads") buyingAt = clock.ElapsedMilliseconds;
                else if (line == "[PurchaseRun] done" && buyingAt >= 0) run.BuyingMs = (int)(clock.ElapsedMilliseconds - buyingAt);
                if (hold != null && line.EndsWith(" held", StringComparison.Ordinal) && !signalled) signalled = Signal(p, signal!);
            }
            if (!p.WaitForExit(TimeoutMs)) throw new TimeoutException("the host did not exit: " + run.Describe());
            p.WaitForExit();
            run.ExitCode = p.ExitCode;
            if (hold != null && !signalled) throw new InvalidOperationException($"the purchase was never held at {hold}: " + run.Describe());
            // SIGKILL ends it with 128 + 9; SIGTERM is a quit, which ends it with 0, like a run that ended by itself. A
            // random moment may come as the run ends by itself, even after the host stopped listening for signals.
            var killed = signalled && signal == "KILL";
            var ended = hold == null && run.Lines.Contains("[PurchaseRun] done");
            var ok = run.ExitCode == (killed ? 137 : 0) || (ended && (run.ExitCode == 0 || run.ExitCode == (signal == "KILL" ? 137 : 143)));
            if (!ok) throw new InvalidOperationException($"the host ended with {run.ExitCode}: " + run.Describe());
            // A held purchase can still be answered (and the run end by itself) before the signal is taken: then the
            // run quit on its own, in order, and only the counts after the restart tell.
            if (signalled && signal == "TERM" && hold != null && !run.Lines.Contains("[PurchaseRun] done")
                && !run.Describe().Contains("SIGTERM: quitting", StringComparison.Ordinal))
                throw new InvalidOperationException("SIGTERM did not quit the host in order: " + run.Describe());
            return run;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Sends the signal; false when the host had ended already.</summary>
    private static bool Signal(Process p, string signal)
    {
        if (signal == "KILL")
        {
            try
            {
                p.Kill();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
        return kill(p.Id, 15) == 0;
    }

    private static State Parse(string line)
    {
        var values = Regex.Matches(line, @"(\w+)=(\d+)").ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        return new State(values["tips"], values["noads"], values["hint1"], values["no_ads"], values["granted"], values["paid_hint1"], values["paid_no_ads"]);
    }
}
