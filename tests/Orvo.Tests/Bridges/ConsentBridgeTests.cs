/*
 * Drives the consent flow from both ends of the Java bridge. Some tests hand ResetForTests a
 * recording agent and deliver the callback themselves as a native message; others register a
 * DesktopConsent plugin as a Java class and let it answer. The order matters: plugin or platform
 * variable first, then ResetForTests to build the flow, then Init, then requests. The flow, the
 * bridge and the platform variable are process-wide, so the constructor and Dispose put them back
 * around each test.
 */
using Engine;
using Orvo.Consent;
using Platform.Bridge;
using Platform.Plugins;

namespace Orvo.Tests.Bridges;

public sealed class ConsentBridgeTests : OrvoTest
{
    /// <summary>
    /// Records requests but sends no callback, so a request stays pending until the test calls
    /// Deliver.
    /// </summary>
    private sealed class RecordingAgent : IConsentAgent
    {
        public readonly List<string> Calls = new();
        public void Init(string objectName, string callbackName) => Calls.Add("init");
        public void RequestGDPR(string? deviceId, int debugGeography) => Calls.Add($"requestGDPR({deviceId ?? "null"}, {debugGeography})");
        public string GetPurposesValue() => "1010101010";
        public void ResetGDPR() => Calls.Add("resetGDPR");
    }

    public ConsentBridgeTests()
    {
        JavaBridge.Reset();
        UseEngineContext();
    }

    public override void Dispose()
    {
        OrvoConsentFlow.ResetForTests();
        JavaBridge.Reset();
        // An environment variable outlives the test, so one left at "ios" would turn later tests
        // away from the Android path.
        Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        base.Dispose();
    }

    /// <summary>
    /// Sends the message to the object and method the messenger listens on, then runs two frames so
    /// that it is handled before the caller asserts.
    /// </summary>
    private static void Deliver(string message)
    {
        NativeMessage.Send(ConsentMessenger.ObjectName, ConsentMessenger.MethodName, message);
        Step(2);
    }

    /// <summary>
    /// A status is read as a number or as a numeric string ("2" gives 2), and a gdpr answer without
    /// one counts as 0. Another action or unparsable text still ends the wait, with -100, so the
    /// caller is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"gdpr\",\"data\":{\"status\":3,\"msg\":\"ok\"}}", 3)]
    [InlineData("{\"action\":\"gdpr\",\"data\":{\"status\":\"2\"}}", 2)]
    [InlineData("{\"action\":\"gdpr\",\"data\":{\"msg\":\"no status\"}}", 0)]
    [InlineData("{\"action\":\"other\"}", -100)]
    [InlineData("not json", -100)]
    public void A_callback_answers_the_waiting_request(string message, int status)
    {
        var agent = new RecordingAgent();
        var flow = OrvoConsentFlow.ResetForTests(agent);
        // ContinueWith turns the plain Task into a Task<int>, the form Wait takes.
        Wait(flow.Init().ContinueWith(_ => 0));
        var request = flow.RequestGdpr(null, "test-device");
        Assert.Equal("requestGDPR(test-device, 1)", Assert.Single(agent.Calls)); // no geography asked for: EEA
        Assert.False(request.IsCompleted);

        Deliver(message);
        Assert.Equal(status, Wait(request));

        // The callback was taken off: a second one reaches nobody.
        Deliver("{\"action\":\"gdpr\",\"data\":{\"status\":1}}");
        lock (Logs) Assert.Equal(1, Logs.Count(l => l.Message.Contains("get callback msg", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_waiting_requests_both_get_the_answer_that_comes()
    {
        var flow = OrvoConsentFlow.ResetForTests(new RecordingAgent());
        Wait(flow.Init().ContinueWith(_ => 0));
        var first = flow.RequestGdpr(2, null);
        var second = flow.RequestGdpr(2, null);
        // One message completes both tasks: a second request joins the wait and does not displace
        // the first.
        Deliver("{\"action\":\"gdpr\",\"data\":{\"status\":1,\"msg\":\"not required\"}}");
        Assert.Equal((1, 1), (Wait(first), Wait(second)));
    }

    [Fact]
    public void Off_android_the_plugin_is_unbound_and_answers_at_once()
    {
        // Set before the flow is built, so that the flow finds no Android plugin. Its answers then
        // come without a frame being run: -100 for the request, no purposes, a failed reset and 3
        // (authorized) for tracking.
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "ios");
        var flow = OrvoConsentFlow.ResetForTests();
        var request = flow.RequestGdpr(null, null);
        Assert.True(request.IsCompletedSuccessfully);
        Assert.Equal(-100, Wait(request));
        Assert.Equal("", Wait(flow.GetPurposeConsents()));
        Assert.False(Wait(flow.ResetGdpr()));
        Assert.Equal(3, Wait(flow.GetTrackingAuthorizationStatus()));
    }

    private static DesktopConsent Plugin(ConsentMode mode, string country = "DE")
    {
        // No delay, so answers need no real waiting. The class must be on the bridge before a test
        // builds its flow.
        var plugin = new DesktopConsent(new ConsentSetting { Mode = mode, DelayMs = 0, Country = country });
        JavaBridge.Register(plugin.ToJavaClass());
        return plugin;
    }

    /// <summary>
    /// Geography 1 forces the EEA even for a US device, 2 forces the outside, and 0 leaves the
    /// choice to the country. Status 1 means not required, and then no purposes are stored; 3 means
    /// obtained.
    /// </summary>
    [Theory]
    [InlineData(2, "DE", 1)]  // outside the EEA by request
    [InlineData(0, "US", 1)]  // by the device country
    [InlineData(0, "FR", 3)]
    [InlineData(1, "US", 3)]
    public void The_desktop_plugin_asks_only_where_consent_is_required(int geography, string country, int status)
    {
        Plugin(ConsentMode.Accept, country);
        var flow = OrvoConsentFlow.ResetForTests();
        Wait(flow.Init().ContinueWith(_ => 0));
        Assert.Equal(status, Wait(flow.RequestGdpr(geography, null)));
        Assert.Equal(status == 3 ? DesktopConsent.AllGranted : "", Wait(flow.GetPurposeConsents()));
    }

    [Fact]
    public void The_consent_dialog_keeps_the_chosen_purposes_and_is_not_shown_again()
    {
        var plugin = Plugin(ConsentMode.Dialog);
        var flow = OrvoConsentFlow.ResetForTests();
        Wait(flow.Init().ContinueWith(_ => 0));
        var request = flow.RequestGdpr(null, null);
        // The dialog opens while frames run, not inside the RequestGdpr call, so the test steps
        // until it exists.
        StepUntil(() => ConsentDialog.Current != null, "the dialog");
        var dialog = ConsentDialog.Current!;
        dialog.Press("ManageOptions");
        // Every purpose needs consent: none comes ticked.
        Assert.All(dialog.Toggles, t => Assert.False(t.IsOn));
        // Toggle n becomes character n of the stored string, counted from 0: ticking 1 and 6 gives
        // "0100001000".
        dialog.Toggles[1].IsOn = true;
        dialog.Toggles[6].IsOn = true;
        dialog.Press("Confirm");
        Assert.Equal(3, Wait(request));
        Assert.Equal("0100001000", Wait(flow.GetPurposeConsents()));
        Step(2);
        Assert.False(dialog.IsAlive());

        // Answered before: obtained at once, no dialog.
        Assert.Equal(3, Wait(flow.RequestGdpr(null, null)));
        // The second request reached the plugin but was answered from the stored choice, hence two
        // requests and one dialog.
        Assert.Equal((2, 1), (plugin.RequestCount, plugin.DialogsShown));

        Assert.True(Wait(flow.ResetGdpr()));
        Assert.Equal("", Wait(flow.GetPurposeConsents()));
    }

    [Fact]
    public void An_answer_still_on_its_way_when_the_engine_is_reset_is_dropped()
    {
        // The 100 ms delay leaves the answer pending when the engine is reset. Sleeping 400 ms
        // lets that delay run out, so a late answer would have had time to write the consent file
        // or log an error.
        var plugin = new DesktopConsent(new ConsentSetting { Mode = ConsentMode.Accept, DelayMs = 100, Country = "DE" });
        JavaBridge.Register(plugin.ToJavaClass());
        var flow = OrvoConsentFlow.ResetForTests();
        Wait(flow.Init().ContinueWith(_ => 0));
        _ = flow.RequestGdpr(null, null);
        Assert.Equal(1, plugin.RequestCount);
        EngineLoop.Reset();
        Thread.Sleep(400);
        Assert.False(File.Exists(Path.Combine(DataDir, DesktopConsent.FileName)));
        Assert.Empty(LogMessages(LogLevel.Error));
    }
}
