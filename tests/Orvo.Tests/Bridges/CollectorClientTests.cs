/*
 * Tests the analytics client that passes calls to a Java plugin and turns the plugin's error
 * callbacks into reports. A recording Java class plays the plugin: it keeps each call as text and
 * answers the count and snapshot queries. Callbacks enter through OnSDKCallback or the messenger,
 * and reports leave through the audit and crash handlers given in the bundle, where the tests
 * collect them. Client and bridge are shared state, so the constructor and Dispose reset both.
 */
using Engine;
using Orvo.Pellix.Analytics;
using Orvo.Tests.Storage;
using Platform.Bridge;

namespace Orvo.Tests.Bridges;

public sealed class CollectorClientTests : OrvoTest
{
    private static readonly string[] Methods =
    [
        "init", "setScreen", "setAdId", "setUserProperty", "setFirebaseId", "setAdjustId", "setDeviceId", "setUid", "logEvent",
        "initCallback", "setEnableErrorLog", "getEventCountAll", "getEventCountUploaded", "getAuditSnapshot", "setAppsflyerId",
    ];

    private readonly RecordingJavaClass _plugin;
    private readonly AnalyticsOrvo _client;
    private readonly List<Dictionary<string, object>> _audits = new();
    private readonly List<Exception> _crashes = new();
    private readonly FakeClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The plugin's answers read these at each call, so a test can change them after the client is
    /// initialised.
    /// </summary>
    private int _total = 100, _uploaded = 10;

    public CollectorClientTests()
    {
        JavaBridge.Reset();
        _plugin = new RecordingJavaClass(AnalyticsAgentAndroid.AnalyticsClassName, Methods);
        _plugin.Answers["getEventCountAll"] = () => _total;
        _plugin.Answers["getEventCountUploaded"] = () => _uploaded;
        _plugin.Answers["getAuditSnapshot"] = () => "{\"stored\":100,\"uploaded\":10,\"failed_uploads\":3,\"last_error\":\"HTTP 500\"}";
        _client = AnalyticsOrvo.ResetForTests();
        // Time and reachability are replaced, so limits by time can be stepped through and the
        // real network state plays no part.
        _client.Clock = _clock;
        _client.Reachability = () => "ReachableViaLocalAreaNetwork";
    }

    public override void Dispose()
    {
        AnalyticsOrvo.ResetForTests();
        JavaBridge.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Some values come back in assertions: DE as the country and 3.2.1 as the SDK version. The
    /// last two arguments collect reports and exceptions.
    /// </summary>
    private AnalyticOrvoInitBundle Bundle(string firebaseId = "fb-1234567") =>
        new("app-1", "appIdentifier=x", firebaseId, "3.2.1", "DE", true, "", _audits.Add, _crashes.Add);

    /// <summary>
    /// The Firebase id goes out before init, and the second Initialize is ignored whole, so
    /// other-id does not reach the plugin.
    /// </summary>
    [Fact]
    public void Initialize_sends_the_firebase_id_first_then_switches_error_reports_off_and_a_second_bundle_changes_nothing()
    {
        _client.Initialize(Bundle());
        _client.Initialize(Bundle("other-id"));

        Assert.Equal(["setFirebaseId", "setEnableErrorLog", "init"], _plugin.Names);
        Assert.Equal("setEnableErrorLog(false)", _plugin.Calls[1]);
        // appId, deviceInfo, bundleId, isDebug, baseUrl, addresses, useWorker, useCronet, SDK version.
        Assert.Matches("^init\\(\"app-1\", \"appIdentifier=x\", \"[^\"]*\", true, \"[^\"]*\", \"[^\"]*\", true, false, \"3.2.1\"\\)$", _plugin.Calls[2]);
    }

    [Fact]
    public void Empty_values_and_calls_before_initialising_send_nothing()
    {
        _client.SetAdId("ad-before");
        _client.SetUserProperty("k", "v");
        _client.Initialize(Bundle(""));
        // Removes the calls made by Initialize, so that what follows is judged alone.
        _plugin.Calls.Clear();
        Logs.Clear();

        _client.SetScreen("");
        _client.SetAdId("");
        _client.SetUid("");
        _client.SetIDFV("");
        _client.SetUserProperty("key", "");
        _client.SetUserProperty("", "value");
        Assert.Empty(_plugin.Calls);
        Assert.Empty(Logs);

        // An empty AppsFlyer id does go through, unlike the empty values above. The idfv travels
        // as a user property, and null parameters become an empty text.
        _client.SetIDFV("idfv-1");
        _client.SetAppsflyerId("");
        _client.LogEvent("level_end", new Dictionary<string, object> { ["score"] = 1.5, ["name"] = "a" }, 10);
        _client.LogEvent("ping", null, 5);
        Assert.Equal(["setUserProperty(\"idfv\", \"idfv-1\")", "setAppsflyerId(\"\")", "logEvent(\"level_end\", \"{\"score\":1.5,\"name\":\"a\"}\", 10)",
            "logEvent(\"ping\", \"\", 5)"], _plugin.Calls);
    }

    /// <summary>
    /// The message is put into the JSON as it stands, so it must not hold quotes or backslashes.
    /// </summary>
    private void Callback(int code, string msg) =>
        _client.OnSDKCallback("{\"action\":\"logger_error\",\"data\":{\"code\":" + code + ",\"msg\":\"" + msg + "\"}}");

    private Dictionary<string, object>[] Reports(string itemName) => _audits.Where(a => (string)a["item_name"] == itemName).ToArray();

    [Theory]
    [InlineData(40, 0, 0)]     // too few events stored
    [InlineData(100, 60, 1)]   // 60 % uploaded: still reported
    [InlineData(100, 61, 0)]   // most were uploaded
    public void An_upload_failure_is_reported_only_while_most_stored_events_are_not_uploaded(int total, int uploaded, int reports)
    {
        _client.Initialize(Bundle());
        (_total, _uploaded) = (total, uploaded);
        Callback(14, "HTTP 500");
        Assert.Equal(reports, Reports("UPLOAD_FAIL").Length);
    }

    /// <summary>
    /// Callbacks come at minutes 0 to 5. The sixth failure is over the limit of five, while the
    /// audit sent at minute 0 is due again at exactly minute 5, which makes two.
    /// </summary>
    [Fact]
    public void Upload_failures_are_reported_five_times_a_process_and_the_audit_once_in_five_minutes()
    {
        _client.Initialize(Bundle());
        for (var i = 0; i < 6; i++)
        {
            Callback(14, "HTTP 500");
            _clock.Advance(TimeSpan.FromMinutes(1));
        }
        Assert.Equal(5, Reports("UPLOAD_FAIL").Length);
        // The first callback's audit and one more after five minutes.
        var audits = Reports("0");
        Assert.Equal(2, audits.Length);
        // Whole numbers from the snapshot's JSON arrive as long, hence 100L.
        Assert.Equal(("analytics_audit", 100L, "HTTP 500"), ((string)audits[0]["item_category"], (long)audits[0]["stored"], (string)audits[0]["last_error"]));
    }

    /// <summary>
    /// The order of the report's keys is checked along with their values, so adding or moving a key
    /// breaks this test.
    /// </summary>
    [Fact]
    public void A_lookup_report_names_the_dns_category_and_carries_the_message()
    {
        _client.Initialize(Bundle());
        Callback(1003, "collector.example resolved by fallback");

        var report = Assert.Single(Reports("EVENT_LOOKUP"));
        Assert.Equal(["item_name", "country", "network", "exp", "item_category", "err"], report.Keys);
        Assert.Equal(("DE", "ReachableViaLocalAreaNetwork", "not_set", "oa_dns", "collector.example resolved by fallback"),
            ((string)report["country"], (string)report["network"], (string)report["exp"], (string)report["item_category"], (string)report["err"]));
        Assert.Equal(0, _audits.IndexOf(Reports("0")[0])); // the audit came first
    }

    /// <summary>
    /// The code is no JSON value and the text breaks off without a closing quote, yet the message
    /// is recovered: it comes back behind JsonEX:, once as a report and once as an exception. The
    /// callback with another action adds no report.
    /// </summary>
    [Fact]
    public void A_malformed_error_callback_is_a_host_error_and_reaches_the_crash_handler()
    {
        _client.Initialize(Bundle());
        _client.OnSDKCallback("{\"action\":\"logger_error\",\"data\":{\"code\":oops,\"msg\":\"broken text");
        _client.OnSDKCallback("{\"action\":\"other\"}");

        var report = Assert.Single(Reports("HOST_INTERNAL_ERROR"));
        Assert.Equal(("engine", "JsonEX:broken text"), ((string)report["item_category"], (string)report["err"]));
        Assert.Equal("JsonEX:broken text", Assert.Single(_crashes).Message);
    }

    /// <summary>
    /// A text of exactly 96 characters passes whole, and an empty one is replaced by a five-letter
    /// word.
    /// </summary>
    [Theory]
    [InlineData(120, 96)]
    [InlineData(96, 96)]
    [InlineData(0, 5)] // "Empty"
    public void The_error_text_is_cut_to_96_characters(int length, int sent)
        => Assert.Equal(sent, AnalyticsOrvo.ErrText(new string('x', length)).Length);

    /// <summary>
    /// Code 1003 would otherwise give an audit and a lookup report; here neither appears.
    /// </summary>
    [Fact]
    public void Nothing_is_reported_while_the_internet_is_out_of_reach()
    {
        _client.Initialize(Bundle());
        _client.Reachability = () => "NotReachable";
        Callback(1003, "x");
        Assert.Empty(_audits);
    }

    [Fact]
    public void Error_reports_from_the_plugin_arrive_through_the_messenger_once_switched_on()
    {
        _client.Initialize(Bundle());
        _client.EnableErrorLog = true;
        _client.EnableErrorLog = true; // registered once
        Step(2);
        // The first three calls are those of Initialize, so they are skipped. The callback is
        // registered before reports are switched on, so the plugin knows the receiver by the time
        // it may report.
        Assert.Equal(["initCallback(\"OrvoAnalyticsMessenger\", \"OnCallback\")", "setEnableErrorLog(true)"], _plugin.Calls.Skip(3).Take(2));

        NativeMessage.Send(AnalyticsMessenger.ObjectName, AnalyticsMessenger.MethodName, "{\"action\":\"logger_error\",\"data\":{\"code\":1004,\"msg\":\"s\"}}");
        Step(2);
        Assert.Single(Reports("EVENT_SESSION_ACTIVE"));
    }

    /// <summary>
    /// On another platform no agent exists, so both Initialize and LogEvent throw instead of
    /// dropping the call quietly, and the plugin sees nothing.
    /// </summary>
    [Fact]
    public void Off_android_the_agent_is_missing_and_the_call_fails_with_its_message()
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "ios");
        try
        {
            var e = Assert.Throws<NotImplementedException>(() => _client.Initialize(Bundle()));
            Assert.Equal("You Should Implement IAnalyticsAgent on platform first.", e.Message);
            Assert.Throws<NotImplementedException>(() => _client.LogEvent("x", null, 1));
            Assert.Empty(_plugin.Calls);
        }
        finally
        {
            // The variable holds for the whole process, so it must be removed again for the tests
            // that follow.
            Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        }
    }
}
