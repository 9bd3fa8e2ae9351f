/*
 * Checks when AccountManager sends, retries, skips or drops a device report, against the loopback
 * server. The tests sign a user in through the API, put it in AccountDataStore, then either call
 * VerifyOrReportAuthDevice directly or let ListenInfoChanged react to changes. Waits run in loop
 * time, which Pass and StepTimeUntil step frame by frame, so delays of minutes cost frames and not
 * real minutes. Outcomes are read from the server's recorded requests and from log messages, so
 * rewording those messages in the SDK breaks these tests.
 */
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Anonymous;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Utils.Network;
using Fault = Kestrolan.Fixtures.LoopbackAccountServer.Fault;

namespace Orvo.Tests.Account;

/// <summary>The device report on its own: a signed-in user in the state, the report and its listeners driven directly.</summary>
public sealed class DeviceReportTests : AccountTest
{
    private static AccountManager Manager => AccountManager.Instance;

    private OrvoUser SignIn()
    {
        var user = Run(OrvoApi.Instance.LoginOrvoWithCredential(new AnonymousCredential("secret-of-the-device")));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        return user;
    }

    /// <summary>
    /// Counted from the log, because a check that ends in a skip leaves no trace on the server.
    /// </summary>
    private int Checks() => Messages().Count(m => m.StartsWith("ProcessDeviceReport - ", StringComparison.Ordinal));

    /// <summary>Device reports the client started (the server may see a resent one twice).</summary>
    private int Attempts() => Messages().Count(m => m.StartsWith("开始devices请求", StringComparison.Ordinal));

    /// <summary>
    /// Returns when this one check has ended. A retry it scheduled is still pending then and comes
    /// due as later frames are stepped.
    /// </summary>
    private void Report(OrvoUser user) => Run(Manager.VerifyOrReportAuthDevice(user, false));

    [Fact]
    public void A_failing_report_is_retried_on_the_fibonacci_schedule_and_given_up_after_20_retries()
    {
        var user = SignIn();
        Server.SetFault("devices", Fault.Status500);
        Report(user);
        Assert.Single(Server.RequestsFor("devices"));

        // Waits in seconds, held between 5 and 900: the small Fibonacci numbers are raised to 5,
        // and after 610 the next one, 987, is cut to 900.
        var expected = new long[] { 5, 5, 5, 5, 8, 13, 21, 34, 55, 89, 144, 233, 377, 610, 900, 900, 900, 900, 900, 900 };
        for (var retry = 1; retry <= expected.Length; retry++)
        {
            var delay = expected[retry - 1];
            StepUntil(() => Messages().Contains($"Scheduling retry #{retry} after {delay} seconds"), "retry " + retry + " scheduled");
            var dt = delay > 100 ? 0.25f : 0.1f;
            // Stops two frames short of the delay to show that the retry is not early, then allows
            // three frames for it to start. For the first delay of 5 s that is 48 frames of 0.1 s.
            // Attempts still equals retry here, because the first report counts as one.
            Pass(delay - 2 * dt, dt);
            Assert.Equal(retry, Attempts());
            StepTimeUntil(() => Attempts() == retry + 1, "retry " + retry, 3, dt);
        }
        StepUntil(() => Messages().Contains("Max retry count reached (20) or no network, giving up"), "the end of the chain");
        Pass(1000, 0.25f);
        // The first report plus 20 retries; another 1000 s, longer than the longest delay, adds
        // none.
        Assert.Equal(21, Attempts());
    }

    [Fact]
    public void A_lost_network_ends_the_chain_and_its_return_runs_a_debounced_check()
    {
        var user = SignIn();
        Server.SetFault("devices", Fault.Status500, times: 1);
        Report(user);
        SetNetwork(NetworkConnection.None);
        // Six seconds outlast the first retry delay of 5 s, so the retry comes due while there is
        // no network and ends the chain without a request.
        Pass(6);
        Assert.Contains("No network connection, skipping device report", Messages());
        Pass(60, 0.25f);
        Assert.Single(Server.RequestsFor("devices"));

        Manager.ListenInfoChanged();
        Pass(4);
        Assert.Single(Server.RequestsFor("devices"));

        SetNetwork(NetworkConnection.Wifi);
        // Brackets the debounce of three seconds: nothing is sent 2.5 s after the network returns,
        // and the report follows once 3.5 s have passed.
        Pass(2.5);
        Assert.Single(Server.RequestsFor("devices"));
        Pass(1);
        StepUntil(() => Messages().Contains("Device report successful"), "the report after the network came back");
        Assert.Equal(2, Server.RequestsFor("devices").Count);
    }

    [Fact]
    public void Changes_within_three_seconds_give_one_check_and_an_unchanged_record_is_not_sent_again()
    {
        var user = SignIn();
        Report(user);
        Manager.ListenInfoChanged();
        Pass(3.5);
        // The direct report made the first check, so the second one belongs to the listeners.
        StepUntil(() => Checks() >= 2, "the listeners' first check");
        Assert.Single(Server.Devices);
        Assert.Contains("Device has not changed and previous report was successful, skipping", Messages());

        // A new push token, then the user and the connection, within three seconds: one report.
        FirebaseMessagingManager.Instance.OnTokenReceived(Cloud, new TokenReceivedEventArgs("push-token-2"));
        StepUntil(() => Messages().Count(m => m == "Device report successful") == 2, "the push token's report");
        // The token's report is already finished here, so a device count that stays at 2 shows
        // that these two changes sent nothing.
        AccountDataStore.Instance.UpdateOrvoUser(user.CopyWith());
        SetNetwork(NetworkConnection.Mobile);
        Pass(4);
        Assert.Equal(2, Server.Devices.Count);
        Assert.Equal("push-token-2", Server.Devices[^1]["deviceToken"]!.GetValue<string>());

        // A new user identification is always checked, and sent since the record changed.
        OrvoAnalytics.Instance.UpdateUserIdentification(idfa: "idfa-2");
        Pass(2.5);
        Assert.Equal(2, Server.Devices.Count);
        Pass(1);
        StepUntil(() => Server.Devices.Count == 3, "the identification's report");
        Assert.Equal("idfa-2", Server.Devices[^1]["idfa"]!.GetValue<string>());
    }

    [Fact]
    public void A_check_asked_for_while_a_report_runs_is_skipped_not_queued()
    {
        var user = SignIn();
        var release = Server.Hold("devices");
        var first = Manager.VerifyOrReportAuthDevice(user, false);
        StepUntil(() => Server.RequestsFor("devices").Count == 1, "the first report");
        FirebaseMessagingManager.Instance.OnTokenReceived(Cloud, new TokenReceivedEventArgs("push-token-2"));
        // Completes although the first report is still held, because a check that finds a report
        // running returns at once.
        Run(Manager.VerifyOrReportAuthDevice(user, false));
        Assert.Contains("Device reporting already in progress, skipping", Messages());
        release();
        Run(first);
        // Leaves time for a queued check to show itself; the token received meanwhile stays unsent
        // until the next check.
        Pass(10);
        Assert.Single(Server.Devices);

        // The next check sends the new token.
        Report(user);
        Assert.Equal(2, Server.Devices.Count);
        Assert.Equal("push-token-2", Server.Devices[^1]["deviceToken"]!.GetValue<string>());
    }
}

/// <summary>Without a push token (messaging never started) there is nothing the server could reach: no report is sent.</summary>
public sealed class DeviceReportWithoutTokenTests : AccountTest
{
    /// <summary>
    /// Read by the base constructor through StartApp, so it must not depend on anything set in a
    /// constructor of this class.
    /// </summary>
    protected override bool FetchPushToken => false;

    [Fact]
    public void No_push_token_no_report()
    {
        var user = Run(OrvoApi.Instance.LoginOrvoWithCredential(new AnonymousCredential("secret-of-the-device")));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        Run(AccountManager.Instance.VerifyOrReportAuthDevice(user, false));
        // The log line proves that the check ran and refused, which an empty request list alone
        // would not; on failure the last 15 messages are shown.
        Assert.True(Messages().Contains("Device info is invalid, cannot report"), string.Join("\n", Messages().TakeLast(15)));
        Assert.Empty(Server.RequestsFor("devices"));
    }
}
