using System.Diagnostics;
using Kestrolan.Fixtures;
using Platform.Store;

namespace Orvo.Tests.Purchases;

/// <summary>
/// A child process buys hint1 (10 coins) and is killed at a random moment of the purchase, 100 times in one data
/// folder: after every restart each purchase the store took payment for is delivered exactly once and confirmed,
/// and nothing unpaid is delivered.
/// </summary>
public sealed class PurchaseCrashTests : PurchaseFixture
{
    [Fact]
    public void A_purchase_killed_at_any_moment_is_delivered_once_after_the_restart_when_it_was_paid()
    {
        var self = typeof(PurchaseCrashTests).Assembly.Location;
        var random = new Random(20261227);
        var confirmedBefore = 0;
        var paidAcknowledged = 0;
        var window = 0;
        for (var run = 0; run <= 100; run++)
        {
            var (state, flowMs, done) = RunChild(self, run == 0 ? (int?)null : random.Next(0, window + 1));
            var (coins, confirmed, unconfirmed) = state;
            Assert.True(unconfirmed == 0, $"run {run}: {unconfirmed} purchases left unconfirmed");
            Assert.True(coins == 10 * confirmed, $"run {run}: {coins} coins for {confirmed} paid purchases");
            Assert.True(confirmed >= paidAcknowledged && confirmed >= confirmedBefore, $"run {run}: {confirmed} paid purchases, {paidAcknowledged} were answered true");
            confirmedBefore = confirmed;
            if (done == true) paidAcknowledged = confirmed + 1;
            if (run == 0) window = System.Math.Max(50, flowMs * 3 / 2);
        }
        Assert.True(confirmedBefore is > 5 and < 100, $"{confirmedBefore} of 100 killed purchases were paid: the kills did not spread over the flow");
    }

    /// <summary>Starts the child, reads its state, lets it buy and kills it after <paramref name="killAfterMs"/> (never when null).</summary>
    private ((int, int, int) State, int FlowMs, bool? Done) RunChild(string assembly, int? killAfterMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add("purchase-crash-child");
        start.ArgumentList.Add(DataDir);
        start.ArgumentList.Add(CataloguePath);
        start.Environment["KESTROLAN_ORVO_API_HOST"] = Server.Host;
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        try
        {
            var line = ReadLine(child, 60_000) ?? throw new InvalidOperationException("the child ended before its state");
            var parts = line.Split(' ');
            if (parts[0] != "state") throw new InvalidOperationException("the child reported: " + line);
            var state = (int.Parse(parts[1]), int.Parse(parts[2]), int.Parse(parts[3]));
            var clock = Stopwatch.StartNew();
            var doneLine = ReadLine(child, killAfterMs ?? 60_000);
            bool? done = doneLine?.StartsWith("done", StringComparison.Ordinal) == true ? doneLine.EndsWith("True", StringComparison.Ordinal) : null;
            return (state, (int)clock.ElapsedMilliseconds, done);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    private static string? ReadLine(Process child, int limitMs)
    {
        var read = child.StandardOutput.ReadLineAsync();
        return read.Wait(limitMs) ? read.Result : null;
    }
}
