/*
 * Tests the push token manager's retries, publishing and masking, then the conversion of event
 * parameters and custom-token sign-in. The manager does nothing until Initialize, after which it
 * fetches a token and listens for token and message events. The tests step frames instead of
 * blocking, as the manager's awaits resume on the loop, and they follow progress through its log
 * lines and RetryFetchTokenCount. Steps with dt 0 let work finish without moving the clock, which
 * keeps the retry delays measurable.
 */
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Core.Firebase.Wrapper;
using Orvo.SDK.Framework.Utils.Extensions;
using Platform.Cloud;
using Engine;
using R3;

namespace Orvo.Tests.Startup;

public sealed class MessagingTests : SdkTest
{
    private static FirebaseMessagingManager Manager => FirebaseMessagingManager.Instance;

    /// <summary>
    /// The manager logs this line at each token request, so counting it counts the requests.
    /// </summary>
    private int Fetches() => Messages().Count(m => m == "Fetch FCMToken!!");

    private static T Await<T>(Task<T> task)
    {
        // Blocking on the task straight away could hang, because its continuations may need the
        // loop that this thread steps.
        StepUntil(() => task.IsCompleted, "the task");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Empty_tokens_are_retried_after_5_8_and_13_seconds_then_the_token_is_published_once()
    {
        // Three empty answers mean three retries, and the fourth request brings the token.
        Options.PushEmptyCount = 3;
        Restart();
        var published = new List<string>();
        Manager.ObservableFcmToken.Subscribe(published.Add);

        // One frame first, so that the manager starts inside the loop as it does in the game and its awaits
        // resume on the loop.
        Step(1, 0f);
        Manager.Initialize();
        foreach (var (retry, seconds) in new[] { (1, 5f), (2, 8f), (3, 13f) })
        {
            // Waits for the retry to be counted with the clock standing still, so the delay is
            // measured from its start.
            StepUntil(() => Manager.RetryFetchTokenCount == retry, "retry " + retry, dt: 0);
            var before = Fetches();
            var counted = Time.unscaledTime;
            // The extra 5 seconds bound the loop, so a retry that does not come fails the test
            // instead of hanging it.
            while (Fetches() == before && Time.unscaledTime - counted < seconds + 5)
            {
                Step(1, 0.5f);
                // Gives other threads a chance to run between frames.
                Thread.Yield();
            }
            StepUntil(() => Fetches() == before + 1, "the fetch after " + seconds + " s", dt: 0);
            // The clock moves in half-second steps, so the bounds leave some room: the 5 second
            // delay may measure 4.5 to 6 seconds.
            Assert.InRange(Time.unscaledTime - counted, seconds - 0.5f, seconds + 1f);
        }
        StepUntil(() => Manager.FcmToken.Length > 0, "the token", dt: 0);

        // The subscription was made before Initialize, so this also shows that the empty answers
        // were not published.
        Assert.Equal(new[] { Manager.FcmToken }, published);
        Assert.Equal(0, Manager.RetryFetchTokenCount);
        // Two more minutes of game time, far beyond the longest delay, would reveal a retry chain
        // that had not ended. Four fetches are the first one and its three retries.
        Step(120, 1f);
        Assert.Equal(4, Fetches());
        Assert.DoesNotContain(Manager.FcmToken, AllLog());
        Assert.Contains("### FCMToken :" + Manager.FcmToken.ToSecretString(2), Messages());
    }

    [Fact]
    public void A_failing_token_request_stops_the_chain()
    {
        Options.Fail("getToken");
        Manager.Initialize();
        StepUntil(() => Messages().Any(m => m.StartsWith("fetchToken error! ", StringComparison.Ordinal)), "the failure", dt: 0);
        // An exception, unlike an empty token, is not retried. Sixty seconds is well past the
        // first delay of 5 seconds, so a scheduled retry would have shown.
        Step(60, 1f);

        Assert.Equal(1, Fetches());
        Assert.Equal(0, Manager.RetryFetchTokenCount);
        Assert.Equal("", Manager.FcmToken);
    }

    [Fact]
    public void A_second_initialize_registers_nothing_more_and_token_events_publish_only_a_change()
    {
        var published = new List<string>();
        Manager.ObservableFcmToken.Subscribe(published.Add);
        Manager.Initialize();
        Manager.Initialize();
        StepUntil(() => Manager.FcmToken.Length > 0, "the token", dt: 0);
        var first = Manager.FcmToken;
        Assert.Equal(1, Messages().Count(m => m == "FirebaseMessagingManager already initialized"));
        // Once a token is held, GetToken hands back that same string object.
        Assert.Same(first, Await(Manager.GetToken()));

        // The same token again: nothing published, still forwarded.
        Manager.OnTokenReceived(Cloud, new TokenReceivedEventArgs(first));
        Assert.Single(published);
        Assert.Single(Messages(), m => m.StartsWith("TransmitFCMTokenReceived ", StringComparison.Ordinal));

        // A new token from the service: one handler, one publish.
        var rotated = Await(Cloud.RotateTokenAsync());
        StepUntil(() => Manager.FcmToken == rotated, "the rotated token", dt: 0);
        Assert.Equal(new[] { first, rotated }, published);
        // One line comes from the event raised by hand and one from the rotation. Had the second
        // Initialize registered its handler again, the rotation would log twice and make three.
        Assert.Equal(2, Messages().Count(m => m.StartsWith("--- On FCMToken Received: ", StringComparison.Ordinal)));

        // ContinueWith turns the delivery into a Task<bool>, as Await takes a task with a result.
        Await(Cloud.DeliverMessageAsync(new CloudMessage("sender", new Dictionary<string, string> { ["k"] = "v" })).ContinueWith(_ => true));
        StepUntil(() => Messages().Any(m => m.StartsWith("TransmitFirebaseMessageReceived ", StringComparison.Ordinal)), "the message", dt: 0);
        Assert.Contains("--- OnMessageReceived: CloudMessage{from: sender, data: {k: v}}", Messages());

        var log = AllLog();
        Assert.DoesNotContain(first, log);
        Assert.DoesNotContain(rotated, log);
    }

    [Fact]
    public void Before_initialize_nothing_is_asked_of_the_service()
    {
        Run(Manager.RefreshToken());
        Assert.Equal("", Await(Manager.GetToken()));
        // RefreshToken and GetToken leave one line each; neither throws, and GetToken answers the
        // empty string.
        Assert.Equal(2, Messages().Count(m => m == "FirebaseMessagingManager not initialized"));
        Assert.Equal(0, Fetches());
    }

    private static void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    private string AllLog()
    {
        lock (Logs) return string.Join("\n", Logs.Select(l => l.Message));
    }

    /// <summary>
    /// Whole numbers arrive as long, and float and decimal as double. Booleans and other objects
    /// arrive as text, so true becomes "true" and Version(1, 2) becomes "1.2".
    /// </summary>
    public static TheoryData<object?, object> Parameters => new()
    {
        { true, "true" },
        { false, "false" },
        { 3, 3L },
        { 4L, 4L },
        { 2.5f, 2.5 },
        { 0.125, 0.125 },
        { 1.5m, 1.5 },
        { "text", "text" },
        { new Version(1, 2), "1.2" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Event_parameters_reach_the_cloud_analytics_in_its_own_types(object? value, object expected)
    {
        FirebaseDelegate.Analytics.LogEvent("level_end", new Dictionary<string, object?> { ["v"] = value });
        var parameter = Assert.Single(Assert.Single(Cloud.Events).Parameters);
        Assert.Equal("v", parameter.Name);
        Assert.Equal(expected, parameter.Value);
    }

    /// <summary>
    /// Pairs a kind of token with the end of the expected error message; the empty string marks the
    /// one that signs in.
    /// </summary>
    public static TheoryData<string, string> SignIns => new()
    {
        { "valid", "" },
        { "expired", "the token has expired" },
        { "other key", "the token's signature does not match" },
        { "garbage", "the token is malformed" },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_custom_token_signs_in_only_when_signed_with_the_key_and_not_expired(string kind, string refusal)
    {
        var now = DateTimeOffset.UtcNow;
        // Each refused token has one defect: the expired one carries the right key, and the one
        // with the other key is still within its five minutes.
        var token = kind switch
        {
            "valid" => CloudTokens.Sign("user-7", now.AddMinutes(5), CloudOptions.DevelopmentAuthKey),
            "expired" => CloudTokens.Sign("user-7", now.AddMinutes(-1), CloudOptions.DevelopmentAuthKey),
            "other key" => CloudTokens.Sign("user-7", now.AddMinutes(5), "another key"),
            _ => "not-a-token",
        };
        var task = FirebaseAuthWrapper.Instance.SignInWithCustomTokenAsync(token);

        // Await rethrows the task's own exception, not an AggregateException, so its type can be
        // checked directly.
        if (refusal.Length == 0)
            Assert.Equal("user-7", Await(task).Uid);
        else
            Assert.EndsWith(refusal, Assert.IsType<CloudException>(Assert.ThrowsAny<Exception>(() => Await(task))).Message);
    }
}
