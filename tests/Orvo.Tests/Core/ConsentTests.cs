/*
 * Tests ConsentManager's own rules with everything around it replaced: ScriptedFlow gives the
 * plugin's answers, MemoryProperties holds what is stored, and FakeClock sets the date. Most waits
 * are simulated by stepping frames with a time step, so limits of ten seconds or five minutes pass
 * quickly. The later tests start the SDK through StartSdk and watch when its start-up asks for
 * consent or for tracking, depending on the network. The replaced services are static, so Dispose
 * has to put them back.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Startup;
using Orvo.Tests.Storage;
using Orvo.Tests.Utils;
using R3;

namespace Orvo.Tests.Core;

/// <summary>The consent manager over a scripted consent plugin and a store in memory; the clock is set by the test.</summary>
public sealed class ConsentTests : SdkTest
{
    /// <summary>
    /// A fixed moment, so the weekly gate can be tested to the millisecond.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 20, 12, 0, 0, TimeSpan.Zero);

    private readonly FakeClock _clock = new(Now);
    private readonly MemoryProperties _store = new();
    private readonly ScriptedFlow _flow = new();

    public ConsentTests()
    {
        DateTimeUtils.Clock = _clock;
        AppProperty.SetMock(_store);
        ConsentFlow.Instance = _flow;
    }

    public override void Dispose()
    {
        DateTimeUtils.Clock = TimeProvider.System;
        AppProperty.SetMock(null);
        // The next test class must not find this test's scripted flow; null is also the state of a
        // device without the plugin.
        ConsentFlow.Instance = null!;
        NetworkUtils.SetMock(null);
        base.Dispose();
    }

    /// <summary>A consent plugin that records its calls; its answers are set per test.</summary>
    private sealed class ScriptedFlow : IConsentFlow
    {
        public readonly List<(int? Geography, string? DeviceId)> Requests = new();
        /// <summary>
        /// Already completed, so initialisation passes at once; a test that needs it pending
        /// assigns a fresh source before calling Initialize.
        /// </summary>
        public TaskCompletionSource InitAnswer = Done();
        /// <summary>
        /// Called anew for each request, so a test can swap in a failing, pending or different
        /// answer at any time.
        /// </summary>
        public Func<Task<int>> Answer = () => Task.FromResult((int)UMPConsentStatus.Obtained);
        public Func<Task<int>> Tracking = () => Task.FromResult((int)TrackingAuthorizationStatus.Authorized);
        public int TrackingReads;

        /// <summary>
        /// Static because a field initialiser uses it, and those cannot call instance methods.
        /// </summary>
        private static TaskCompletionSource Done()
        {
            var t = new TaskCompletionSource();
            t.SetResult();
            return t;
        }

        public Task Init() => InitAnswer.Task;

        public Task<int> RequestGdpr(int? debugGeography, string? testDeviceId)
        {
            Requests.Add((debugGeography, testDeviceId));
            return Answer();
        }

        public Task<int> GetTrackingAuthorizationStatus()
        {
            // Counted before the answer is made, so failed or hanging reads count too.
            TrackingReads++;
            return Tracking();
        }

        public Task<bool> ResetGdpr() => Task.FromResult(true);
    }

    /// <summary>
    /// Steps frames until the task ends, each advancing time by dt; with the default 0 no time
    /// limit can run out. The task's own exception is rethrown.
    /// </summary>
    private T Run<T>(Task<T> task, float dt = 0f)
    {
        StepUntil(() => task.IsCompleted, "the task", dt);
        return task.GetAwaiter().GetResult();
    }

    private void Initialized() => Run(ConsentManager.Initialize().ContinueWith(_ => true));

    private long? StoredTime() => Run(_store.GetLongOrNull(PropertyKeys.LatestShownConsentTime));

    /// <summary>
    /// Offsets are milliseconds from Now. A week is 7 * 86400000 = 604800000, and the gate opens
    /// only beyond it.
    /// </summary>
    public static TheoryData<long?, bool> WeeklyGate => new()
    {
        { null, true },                                  // never stored
        { -6L * 86400000, false },                       // six days ago
        { -604800000L, false },                          // exactly a week ago
        { -604800001L, true },                           // a millisecond more
        { 8L * 86400000, true },                         // eight days ahead: the clock was set back
    };

    /// <summary>
    /// The distance counts, not the direction: a time stored eight days ahead opens the gate as one
    /// eight days old would. Otherwise a clock set back could block the form for a long time.
    /// </summary>
    [Theory]
    [MemberData(nameof(WeeklyGate))]
    public void The_form_is_requested_at_most_once_a_week_either_way_on_the_clock(long? storedOffset, bool asks)
    {
        var now = Now.ToUnixTimeMilliseconds();
        if (storedOffset is { } offset) Run(_store.SetLatestShownConsentsTime(now + offset));
        Initialized();

        var status = Run(ConsentManager.RequestConsents(false));

        Assert.Equal(asks ? UMPConsentStatus.Obtained : UMPConsentStatus.Unknown, status);
        Assert.Equal(asks ? 1 : 0, _flow.Requests.Count);
        // Asking overwrites the stored time with now, while a closed gate leaves the old one.
        // IsShownConsent turns true only through a real request; storing a time alone does not set
        // it.
        Assert.Equal(asks ? now : now + storedOffset, StoredTime());
        Assert.Equal(asks, Run(_store.IsShownConsent()));
    }

    [Fact]
    public void A_request_made_before_initialisation_reaches_the_plugin_only_after_it()
    {
        _flow.InitAnswer = new TaskCompletionSource();
        var init = ConsentManager.Initialize();
        var request = ConsentManager.RequestGdpr(null, null, false);
        // Three seconds, well below the ten after which a request waiting for initialisation
        // fails.
        Step(30, 0.1f);
        Assert.Empty(_flow.Requests);
        Assert.False(request.IsCompleted);

        _flow.InitAnswer.SetResult();
        Assert.Equal((int)UMPConsentStatus.Obtained, Run(request));
        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal<(int?, string?)>((null, null), Assert.Single(_flow.Requests));
    }

    [Fact]
    public void A_request_never_initialised_fails_after_ten_seconds()
    {
        var request = ConsentManager.RequestGdpr(null, null, false);
        // Half a second a frame brings the ten-second limit within about twenty frames.
        StepUntil(() => request.IsCompleted, "the request", dt: 0.5f);
        // Task.Exception wraps the cause in an AggregateException, hence GetBaseException.
        Assert.IsType<TimeoutException>(request.Exception!.GetBaseException());
        Assert.Empty(_flow.Requests);
    }

    [Fact]
    public void The_stored_debug_geography_and_test_device_reach_the_plugin()
    {
        // NotEEA is 2, the number expected at the plugin below: the manager passes stored debug
        // values on unchanged.
        Run(_store.SetConsentDebugGeography((int)UMPConsentDebugGeography.NotEEA));
        Run(_store.SetConsentTestDeviceId("test-device-7"));
        Initialized();
        Run(ConsentManager.RequestConsents(false));
        Assert.Equal<(int?, string?)>((2, "test-device-7"), Assert.Single(_flow.Requests));
    }

    [Fact]
    public void Without_the_plugin_nothing_is_recorded_and_the_next_start_asks_again()
    {
        ConsentFlow.Instance = null!; // the entry's default: a device without the plugin
        Initialized();
        Assert.Equal(UMPConsentStatus.NotAvailable, Run(ConsentManager.RequestConsents(false)));
        Assert.Null(StoredTime());
        Assert.False(Run(_store.IsShownConsent()));
        _clock.Advance(TimeSpan.FromMinutes(1));
        // Had the first attempt been recorded, the weekly gate would now answer Unknown.
        // NotAvailable shows that it is still open.
        Assert.Equal(UMPConsentStatus.NotAvailable, Run(ConsentManager.RequestConsents(false)));
    }

    [Fact]
    public void A_form_left_unanswered_for_five_minutes_answers_not_available_and_a_late_answer_is_ignored()
    {
        var form = new TaskCompletionSource<int>();
        _flow.Answer = () => form.Task;
        Initialized();
        var request = ConsentManager.RequestConsents(false);
        // 290 seconds leave the five-minute limit just unreached; the Run below steps over it.
        Step(290, 1f);
        Assert.False(request.IsCompleted);

        Assert.Equal(UMPConsentStatus.NotAvailable, Run(request, 1f));
        // The plugin's answer arrives after the manager gave up. No time is stored, so the gate
        // stays open for another request.
        form.SetResult((int)UMPConsentStatus.Obtained);
        Step(5, 1f);
        Assert.Null(StoredTime());
    }

    [Fact]
    public void The_tracking_status_is_published_once_and_reported_as_a_user_property()
    {
        var seen = new List<TrackingAuthorizationStatus>();
        using var sub = ConsentManager.ObservableAttStatus.Subscribe(seen.Add);

        Assert.Equal(TrackingAuthorizationStatus.Authorized, Run(ConsentManager.FetchAndRefreshAttStatus()));
        Assert.Equal(TrackingAuthorizationStatus.Authorized, Run(ConsentManager.FetchAndRefreshAttStatus()));

        // Subscribing delivers the current value, Unknown, at once. The second fetch gives the
        // same status and publishes nothing, so two values are seen and not three.
        Assert.Equal(new[] { TrackingAuthorizationStatus.Unknown, TrackingAuthorizationStatus.Authorized }, seen);
        Assert.Equal("authorized", Cloud.UserProperties["att_status"]);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("silent")]
    public void A_tracking_read_that_fails_or_hangs_gives_unknown_and_leaves_the_status(string how)
    {
        // A good read first, so that there is an Authorized status which the failed read could
        // wrongly overwrite.
        Run(ConsentManager.FetchAndRefreshAttStatus());
        _flow.Tracking = how == "throws"
            ? () => Task.FromException<int>(new InvalidOperationException("plugin gone"))
            : () => new TaskCompletionSource<int>().Task;

        // The time step lets the limit on a silent read expire. The caller gets Unknown, but
        // AttStatus keeps its last good value, and both failures are logged with the same prefix.
        Assert.Equal(TrackingAuthorizationStatus.Unknown, Run(ConsentManager.FetchAndRefreshAttStatus(), 0.5f));
        Assert.Equal(TrackingAuthorizationStatus.Authorized, ConsentManager.AttStatus);
        Assert.Contains(Messages(), m => m.StartsWith("GetTrackingAuthorizationStatus error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hosted_request_refreshes_the_tracking_status_after_the_form()
    {
        Initialized();
        Run(ConsentManager.RequestGdpr(1, null, attHosting: true));
        Assert.Equal((1, TrackingAuthorizationStatus.Authorized), (_flow.TrackingReads, ConsentManager.AttStatus));
        // Without attHosting the tracking status is not read, so the count stays at 1.
        Run(ConsentManager.RequestGdpr(1, null, attHosting: false));
        Assert.Equal(1, _flow.TrackingReads);
    }

    // ---- the start-up's consent watch, over the real consent steps ----

    private int _attRequests;

    /// <summary>
    /// Starts the SDK with unrelated steps set to null, so that only the consent steps can act.
    /// RequestAtt is wrapped to count its calls but still runs the real step. The network state is
    /// published before Initialize, because the start-up chooses between asking now and waiting by
    /// it.
    /// </summary>
    private void StartSdk(bool online, bool customConsents = false)
    {
        OrvoSdk.Steps = new SdkSteps
        {
            SettingsRefresh = null, RemoteConfigPrepare = null, NetworkInitialize = null, RemoteConfigInitialize = null,
            MessagingInitialize = null, NotificationInit = null, CheckNotificationStatus = null, InitListenerResumedStatus = null,
        };
        var realAtt = OrvoSdk.Steps.RequestAtt!;
        OrvoSdk.Steps.RequestAtt = () => { _attRequests++; return realAtt(); };
        Network(online);
        var init = OrvoSdk.Initialize(Env(new Spec(new Deployment(enabledCustomConsents: customConsents))));
        StepUntil(() => init.IsCompleted, "the start-up");
        // Rethrows a failed start-up, which would otherwise show up only as a missing request.
        init.GetAwaiter().GetResult();
    }

    private static void Network(bool online)
        => NetworkUtils.ConnectivityTrackSubject.OnNext(new ConnectivityTrack(false, NetworkUtils.CurrentTrack.ActiveNetworks,
            online ? new[] { NetworkConnection.Wifi } : new[] { NetworkConnection.None }));

    [Fact]
    public void Online_the_start_up_requests_consent_once()
    {
        StartSdk(online: true);
        StepUntil(() => _flow.Requests.Count > 0, "the request");
        // Twenty more seconds, past the ten-second timer, to catch a second request or a stray
        // tracking request.
        Step(20, 1f);
        Assert.Single(_flow.Requests);
        Assert.Equal(0, _attRequests);
        Assert.False(OrvoSdk.Instance!.IsWaitingForNetwork);
    }

    [Fact]
    public void Offline_the_first_connection_requests_consent_and_the_timer_never_fires()
    {
        StartSdk(online: false);
        // Four seconds offline, inside the ten in which the start-up still waits for a connection.
        Step(40, 0.1f);
        Assert.Empty(_flow.Requests);
        Assert.True(OrvoSdk.Instance!.IsWaitingForNetwork);

        Network(online: true);
        StepUntil(() => _flow.Requests.Count > 0, "the request");
        // Passes the ten-second mark after the connection came; a timer left running would raise
        // _attRequests.
        Step(20, 1f);
        Assert.Single(_flow.Requests);
        Assert.Equal(0, _attRequests);
        Assert.False(OrvoSdk.Instance.IsWaitingForNetwork);
    }

    [Fact]
    public void Offline_for_ten_seconds_only_the_tracking_request_is_made()
    {
        StartSdk(online: false);
        // Eleven seconds, just over the limit. The wait then ends with the tracking request alone,
        // and a connection that comes later no longer triggers the consent form.
        Step(110, 0.1f);
        Assert.Equal(1, _attRequests);
        Assert.False(OrvoSdk.Instance!.IsWaitingForNetwork);
        Network(online: true);
        Step(20, 1f);
        Assert.Empty(_flow.Requests);
    }

    [Fact]
    public void With_custom_consents_nothing_is_requested_or_watched()
    {
        StartSdk(online: false, customConsents: true);
        Network(online: true);
        // Twelve seconds cover both triggers, the connection and the ten-second timer, and neither
        // may act.
        Step(120, 0.1f);
        Assert.Empty(_flow.Requests);
        Assert.Equal(0, _attRequests);
        Assert.False(OrvoSdk.Instance!.IsWaitingForNetwork);
    }

    /// <summary>
    /// A number with no named status, such as 7, falls back to "unknown", the word for 0.
    /// </summary>
    [Theory]
    [InlineData(-100, "notAvailable")]
    [InlineData(0, "unknown")]
    [InlineData(1, "notRequired")]
    [InlineData(2, "required")]
    [InlineData(3, "obtained")]
    [InlineData(7, "unknown")]
    public void Consent_statuses_have_their_summary_words(int status, string word)
        => Assert.Equal(word, ConsentsHelper.ToGdprStatusSummary((UMPConsentStatus)status));

    /// <summary>
    /// Here 0 has its own word, so "unknown" is left for values outside 0 to 3, on either side.
    /// </summary>
    [Theory]
    [InlineData(0, "notDetermined")]
    [InlineData(1, "restricted")]
    [InlineData(2, "denied")]
    [InlineData(3, "authorized")]
    [InlineData(4, "unknown")]
    [InlineData(-1, "unknown")]
    public void Tracking_statuses_have_their_summary_words(int status, string word)
        => Assert.Equal(word, ConsentsHelper.ToAttSummary((TrackingAuthorizationStatus)status));
}
