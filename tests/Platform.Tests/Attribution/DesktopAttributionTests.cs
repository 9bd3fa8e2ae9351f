/*
 * Drives DesktopAttribution through a full session and compares the three places a record ends up:
 * the Records list, the log file in the data folder, and the body posted to a loopback server.
 * Started builds, initializes and starts a service, which already produces one "start" record, and
 * Send adds 24 more. Posting runs in the background, so tests that use a server address call
 * Settle before they compare anything posted. The file is written whether or not the post
 * succeeds.
 */
using System.Text.Json;
using Engine;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Attribution;

namespace Platform.Tests.Attribution;

public sealed class DesktopAttributionTests : EngineTest
{
    private const string DevKey = "abcdefghij0123456789XY";
    private const string Token = "uninstall-token-0123456789";

    private string LogPath => Path.Combine(DataDir, DesktopAttribution.LogFileName);

    private DesktopAttribution Started(string? url)
    {
        var service = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir, Url = url, Conversion = ConversionMode.None });
        service.Initialize(DevKey, "id000", null);
        service.Start();
        return service;
    }

    /// <summary>
    /// Adds 24 records: one event, one ad revenue, one consent, one uninstall token, then 20
    /// numbered "step" events whose order would show any reordering of the posts.
    /// </summary>
    private static void Send(DesktopAttribution service)
    {
        service.SendEvent("level_end", new Dictionary<string, string> { ["level"] = "3" });
        service.LogAdRevenue("DesktopTestNetwork", 3, "USD", 0.004, new Dictionary<string, string> { ["ad_unit"] = "u1" });
        service.SetConsent(true, false, true, true);
        service.UpdateUninstallToken(Token);
        for (var i = 0; i < 20; i++) service.SendEvent("step", new Dictionary<string, string> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// Waits for the background posts, with a limit so that a stuck post fails the test instead of
    /// hanging the run.
    /// </summary>
    private static void Settle(DesktopAttribution service)
        => Assert.True(service.Posted.Wait(TimeSpan.FromSeconds(30)), "the posts did not finish within 30 s");

    [Fact]
    public void Every_record_is_posted_to_the_address_in_order_and_written_as_the_same_json_line()
    {
        var received = new List<string>();
        using var server = LoopbackHost.Start(app => app.MapPost("/records", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            var body = await reader.ReadToEndAsync();
            // The handler runs on server threads while the test thread reads the same list, so
            // both sides take the lock.
            lock (received) received.Add(body);
            return Results.Ok();
        }));
        var service = Started(server.Url + "/records");
        Send(service);
        Settle(service);

        // 24 records from Send plus the "start" record that Started caused.
        Assert.Equal(24 + 1, service.Records.Count);
        lock (received) Assert.Equal(service.Records, received);
        Assert.Equal(service.Records, File.ReadAllLines(LogPath));
        var kinds = service.Records.Take(5).Select(r => JsonDocument.Parse(r).RootElement.GetProperty("kind").GetString());
        Assert.Equal(new[] { "start", "event", "ad_revenue", "consent", "uninstall_token" }, kinds);
        // The token record, fifth in order and so at index 4, carries the token's length, 26, in
        // place of its text.
        Assert.Equal(Token.Length, JsonDocument.Parse(service.Records[4]).RootElement.GetProperty("length").GetInt32());
        var everything = File.ReadAllText(LogPath) + string.Join("\n", received);
        Assert.DoesNotContain(Token, everything, StringComparison.Ordinal);
        Assert.DoesNotContain(DevKey, everything, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_keeps_the_lines_of_an_earlier_run_and_adds_the_new_ones_after_them()
    {
        var first = Started(null);
        first.SendEvent("level_end", new Dictionary<string, string>());
        var second = Started(null);
        second.SendEvent("level_start", new Dictionary<string, string>());
        // Both services share one log path, so the file holds the first run's start and event,
        // then the second's. Nothing is awaited, so each line must be on disk when the call
        // returns.
        Assert.Equal(first.Records.Concat(second.Records), File.ReadAllLines(LogPath));
    }

    public static TheoryData<string, string> Unreachable => new()
    {
        { "nothing listens", "the record could not be posted" },
        { "the server refuses", "the record was refused: 503" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_record_the_address_does_not_take_is_logged_and_still_kept_in_the_file(string road, string error)
    {
        // Started for both cases, though the dead address never reaches it; its 503 is the status
        // the second expected message names.
        using var server = LoopbackHost.Start(app => app.MapPost("/records", () => Results.StatusCode(503)));
        var service = Started(road == "nothing listens" ? LoopbackHost.DeadUrl() + "/records" : server.Url + "/records");
        service.SendEvent("level_end", new Dictionary<string, string>());
        Settle(service);

        // Two errors, one for the "start" record and one for the event: each failed post is
        // reported separately.
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Error && l.Message.Contains(error, StringComparison.Ordinal)));
        Assert.Equal(service.Records, File.ReadAllLines(LogPath));
    }
}
