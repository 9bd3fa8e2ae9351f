/*
 * Follows a connectivity report from a plugin, over the Java bridge and through
 * AndroidNetworkMonitor, into NetworkUtils, and checks what comes out: the network name, the
 * observables, the analytics property and the daily offline event. Some tests pass parsed lists
 * straight to NetworkUtils; others register a plugin on the bridge, build a monitor over it and
 * set that as the mock. The clock follows the engine loop and the property store is in memory, so
 * time limits, midnight and stored dates are driven by stepped frames. The desktop plugin's
 * classification of interfaces is also tested on its own.
 */
using System.Net.NetworkInformation;
using Engine;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Platform.Bridge;
using Platform.Connectivity;
using R3;
using Interface = Platform.Connectivity.DesktopConnectivity.InterfaceInfo;

namespace Orvo.Tests.Utils;

public sealed class NetworkUtilsTests : OrvoTest
{
    private readonly RecordingAnalytics _analytics;
    /// <summary>
    /// A fixed noon start keeps the stored offline dates predictable and leaves hours before the
    /// date could change by stepping alone.
    /// </summary>
    private readonly LoopClock _clock = new(new System.DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc));
    private readonly MemoryProperties _properties = new();

    public NetworkUtilsTests()
    {
        UseEngineContext();
        _analytics = new RecordingAnalytics();
        // The clock and the property store are static, so Dispose has to put both back or later
        // tests would run on this test's time and data.
        DateTimeUtils.Clock = _clock;
        AppProperty.SetMock(_properties);
    }

    public override void Dispose()
    {
        JavaBridge.Reset();
        // Clears the platform set by the test without a Java runtime. Done here, it is undone even
        // when that test fails.
        Environment.SetEnvironmentVariable(Engine.Application.PlatformVariable, null);
        DateTimeUtils.Clock = TimeProvider.System;
        AppProperty.SetMock(null);
        base.Dispose();
    }

    /// <summary>A connectivity plugin that answers what the test sets and pushes from a thread of its own.</summary>
    private sealed class ScriptedPlugin : IConnectivityPlugin
    {
        /// <summary>
        /// Set when the monitor registers itself; pushing a report before that fails.
        /// </summary>
        private IConnectivityEvent? _listener;
        public string[] Answer = { "Wifi" };
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it. Tests
        /// compare it before and after to count how often the plugin was asked.
        /// </summary>
        public int Checks;
        /// <summary>
        /// Holds StartupMonitor back until the test completes it. Tests that don't care about the
        /// start complete it before calling Initialize.
        /// </summary>
        public TaskCompletionSource Startup { get; } = new();

        public void RegisterListener(IConnectivityEvent listener) => _listener = listener;

        /// <summary>
        /// Blocks the calling thread, as a slow native start would. The 30 s limit keeps a
        /// forgotten Startup from hanging the run for good; when it passes, the method simply
        /// returns.
        /// </summary>
        public void StartupMonitor() => Startup.Task.Wait(TimeSpan.FromSeconds(30));

        public string[] CheckNetConnectivity()
        {
            Interlocked.Increment(ref Checks);
            return Answer;
        }

        public void PushFromPluginThread(params string[] statuses)
        {
            // Calls the listener from another thread and waits for that thread to end. On return
            // the report has been handed over, but not necessarily published, since publishing
            // needs a frame on the main thread. A listener that waited for the main thread here
            // would deadlock.
            var t = new Thread(() => _listener!.OnNetConnectivityChanging(statuses)) { Name = "ConnectivityPlugin" };
            t.Start();
            t.Join();
        }
    }

    /// <summary>
    /// No arguments give an empty array, while a null array is passed on as null; the parser has to
    /// turn both into a single None.
    /// </summary>
    private static List<NetworkConnection> Parse(params string[]? statuses) => AndroidNetworkMonitor.ParseNativeResult(statuses);

    /// <summary>A monitor whose connectivity class on the bridge answers through <paramref name="plugin"/>.</summary>
    private static AndroidNetworkMonitor Monitor(IConnectivityPlugin plugin)
    {
        // The class must be on the bridge before the monitor is made, since the monitor's
        // constructor looks it up and throws when it is absent.
        JavaBridge.Register(ConnectivityJavaClass.Create(() => plugin));
        return new AndroidNetworkMonitor();
    }

    /// <summary>
    /// The first parsed entry is the primary connection and decides both the name and the connected
    /// flag. A VPN after it only adds "-vpn": Mobile,VPN is "mobile-vpn" and connected, but
    /// VPN,Ethernet is "vpn" and not connected. Empty texts are dropped and repeated None entries
    /// collapse into one. Names are case-sensitive, so "wifi" becomes Other.
    /// </summary>
    public static TheoryData<string[]?, string, string, bool> Reports => new()
    {
        // statuses, parsed list, network name, connected
        { new[] { "Wifi", "Mobile" }, "Wifi,Mobile", "wifi", true },
        { new[] { "Mobile", "VPN" }, "Mobile,VPN", "mobile-vpn", true },
        { new[] { "VPN", "Ethernet" }, "VPN,Ethernet", "vpn", false },
        { new[] { "Ethernet", "VPN" }, "Ethernet,VPN", "ethernet-vpn", true },
        { new[] { "VPN" }, "VPN", "vpn", false },
        { new string[0], "None", "none", false },
        { null, "None", "none", false },
        { new[] { "None", "None" }, "None", "none", false },
        { new[] { "", "Wifi" }, "Wifi", "wifi", true },
        { new[] { "wifi" }, "Other", "other", false },
        { new[] { "Satellite" }, "Other", "other", false },
        { new[] { "Bluetooth" }, "Bluetooth", "bluetooth", false },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Reports_parse_into_a_primary_connection_and_a_name(string[]? statuses, string parsed, string name, bool connected)
    {
        var list = Parse(statuses);
        Assert.Equal(parsed, string.Join(",", list));

        // The update must finish without a frame, as the assertions below read its effects at
        // once.
        Assert.True(NetworkUtils.UpdateMockConnectivityStatus(list, false).IsCompletedSuccessfully);
        Assert.Equal(name, NetworkUtils.CurrentNetworkName);
        Assert.Equal(connected, NetworkUtils.IsNetworkConnected());
        Assert.Equal(name, _analytics.UserProperties["network"]);
    }

    [Fact]
    public void Tracks_remember_the_report_before()
    {
        var seen = new List<string>();
        using var _ = NetworkUtils.ObservableConnectivityTrack.Subscribe(t => seen.Add(t + (t.First ? " first" : "")));
        NetworkUtils.UpdateMockConnectivityStatus(Parse("Wifi"), false);
        NetworkUtils.UpdateMockConnectivityStatus(Parse("Mobile", "VPN"), false);

        // Subscribing yields the initial None to None track. The next one is marked first, and the
        // third starts from the primary of the second. Tracks carry only the primary, so the VPN
        // beside Mobile does not show.
        Assert.Equal(new[] { "ConnectivityTrack{None => None}", "ConnectivityTrack{None => Wifi} first", "ConnectivityTrack{Wifi => Mobile}" }, seen);
        Assert.Equal(NetworkConnection.Mobile, NetworkUtils.CurrentConnectivityStatus);
    }

    [Fact]
    public void Going_offline_logs_one_event_per_utc_day()
    {
        // This first None is logged although no connection came before it; its origin is reported
        // as "not_set". It also stores the day, 20260314, which silences the second None below.
        NetworkUtils.UpdateMockConnectivityStatus(Parse(), false); // straight to None after start
        NetworkUtils.UpdateMockConnectivityStatus(Parse("Wifi"), false);
        NetworkUtils.UpdateMockConnectivityStatus(Parse("None"), false); // the same day again
        Assert.Equal(20260314, Wait(_properties.GetInt(CommonPropertyKeys.LatestOrvoOfflineDate, 0)));
        // Moves the clock to the next UTC day, so the stored date no longer matches and going
        // offline is logged again. The event carries the full former name, "wifi-vpn", and not
        // just the primary.
        _clock.Start = _clock.Start.AddDays(1);
        NetworkUtils.UpdateMockConnectivityStatus(Parse("Wifi", "VPN"), false);
        NetworkUtils.UpdateMockConnectivityStatus(Parse("None"), false);

        var offline = _analytics.Events.Where(e => e.Name == "orvo_offline").Select(e => e.Parameters!["from"]).ToArray();
        Assert.Equal(new object?[] { "not_set", "wifi-vpn" }, offline);
        Assert.Equal("none", _analytics.UserProperties["network"]);
        Assert.Equal(20260315, Wait(_properties.GetInt(CommonPropertyKeys.LatestOrvoOfflineDate, 0)));
    }

    [Fact]
    public void A_pushed_report_is_published_on_the_main_thread()
    {
        var plugin = new ScriptedPlugin();
        plugin.Startup.SetResult();
        NetworkUtils.SetMock(Monitor(plugin));
        var init = NetworkUtils.Initialize();
        // Frames run with no time passing, so start-up has to end because the monitor started and
        // not because the time limit ran out.
        StepUntil(() => init.IsCompleted, "the start", dt: 0f);
        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(NetworkConnection.Wifi, NetworkUtils.CurrentConnectivityStatus);

        int? publishedOn = null;
        // Filters for Mobile so that the Wifi status found at start-up cannot set the thread id.
        using var _ = NetworkUtils.ObservableConnectivityStatus.Where(c => c == NetworkConnection.Mobile)
            .Subscribe(_ => publishedOn = Environment.CurrentManagedThreadId);
        plugin.PushFromPluginThread("Mobile");
        StepUntil(() => publishedOn != null, "the pushed report");

        Assert.Equal(EngineLoop.MainThreadId, publishedOn);
        Assert.Equal("mobile", NetworkUtils.CurrentNetworkName);
    }

    [Fact]
    public void A_monitor_that_does_not_start_holds_start_up_for_5_s_of_unscaled_time()
    {
        var plugin = new ScriptedPlugin { Answer = new[] { "Ethernet" } };
        NetworkUtils.SetMock(Monitor(plugin));
        // Stops scaled time, so a limit counted in scaled time would never run out and the test
        // would fail.
        Time.timeScale = 0f;
        var init = NetworkUtils.Initialize();
        // At 60 frames a second, 299 frames are 4.98 s, just short of the limit; the two after
        // them make 5.02 s. Start-up then completes with the plugin's first answer although the
        // monitor is still blocked.
        Step(299);
        Assert.False(init.IsCompleted);
        Step(2);
        Assert.True(init.IsCompletedSuccessfully);
        Assert.True(Logged(LogLevel.Error, "The connectivity monitor did not start within 5 s; going on with the first check"));
        Assert.Equal("ethernet", NetworkUtils.CurrentNetworkName);
        // Lets the blocked plugin call return now instead of after its own 30 s limit.
        plugin.Startup.SetResult();
    }

    [Fact]
    public void A_refresh_runs_at_utc_midnight()
    {
        // Two seconds before midnight, which is 120 frames. Start-up below is stepped with no time
        // passing, so it uses up none of them.
        _clock.Start = new System.DateTime(2026, 3, 14, 23, 59, 58, DateTimeKind.Utc);
        var plugin = new ScriptedPlugin();
        plugin.Startup.SetResult();
        NetworkUtils.SetMock(Monitor(plugin));
        var init = NetworkUtils.Initialize();
        StepUntil(() => init.IsCompleted, "the start", dt: 0f);
        // Taken after start-up, whose own checks are not what is being counted.
        var checks = plugin.Checks;

        Step(110); // 1.83 s: still before midnight
        Assert.Equal(checks, plugin.Checks);
        plugin.Answer = new[] { "None" };
        // Makes 130 frames in all, about 2.17 s, so midnight has passed. Exactly one more check is
        // expected, and its new answer, None, must be the current status.
        Step(20);
        Assert.Equal(checks + 1, plugin.Checks);
        Assert.False(NetworkUtils.IsNetworkConnected());
    }

    [Fact]
    public async Task Availability_checks_warn_about_an_invalid_primary()
    {
        Assert.True(await NetworkUtils.CheckNetworkAvailable(Parse("Mobile")));
        Assert.False(await NetworkUtils.CheckNetworkAvailable(Parse("VPN")));
        Assert.True(Logged(LogLevel.Warning, "The current network status(VPN) is invalid! Please try again after connecting to the network"));

        var plugin = new ScriptedPlugin { Answer = new[] { "Other" } };
        NetworkUtils.SetMock(Monitor(plugin));
        // Without an argument the monitor is asked. Other is a report, but not a usable
        // connection.
        Assert.False(await NetworkUtils.CheckNetworkAvailable());
        Assert.Equal(new[] { NetworkConnection.Other }, await NetworkUtils.GetCurrentNetworkConnections());
    }

    /// <summary>
    /// The setting is a comma-separated list: spaces around names are trimmed and empty items are
    /// dropped, so " Ethernet , " is just Ethernet. Names are case-sensitive, and "wifi" becomes
    /// Other.
    /// </summary>
    [Theory]
    [InlineData("None", "none", false)]
    [InlineData("Wifi,VPN", "wifi-vpn", true)]
    [InlineData(" Ethernet , ", "ethernet", true)]
    [InlineData("wifi", "other", false)]
    public void The_network_setting_forces_the_desktop_answer(string setting, string name, bool connected)
    {
        // The machine running the tests may have this variable set, so its value is kept and put
        // back. The refresh stays inside the try block, while the forced value is still in place.
        var previous = Environment.GetEnvironmentVariable(ConnectivitySetting.NetworkVariable);
        Environment.SetEnvironmentVariable(ConnectivitySetting.NetworkVariable, setting);
        try
        {
            NetworkUtils.SetMock(Monitor(new DesktopConnectivity()));
            Assert.True(NetworkUtils.RefreshConnectivityStatus().IsCompletedSuccessfully);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ConnectivitySetting.NetworkVariable, previous);
        }
        Assert.Equal(name, NetworkUtils.CurrentNetworkName);
        Assert.Equal(connected, NetworkUtils.IsNetworkConnected());
        // The warning must appear in the row with the unknown name and in none of the others.
        Assert.Equal(name == "other", Logged(LogLevel.Warning, "KESTROLAN_NETWORK holds \"wifi\""));
    }

    [Fact]
    public void A_monitor_that_fails_to_start_is_logged_and_start_up_goes_on()
    {
        // Only startupMonitor fails; the check still answers with the forced Mobile. Start-up must
        // therefore log the error and go on to a usable status.
        var setting = new ConnectivitySetting { Forced = new[] { "Mobile" }, FailMethod = "startupMonitor" };
        NetworkUtils.SetMock(Monitor(new DesktopConnectivity(setting)));
        var init = NetworkUtils.Initialize();
        StepUntil(() => init.IsCompleted, "the start", dt: 0f);

        Assert.True(init.IsCompletedSuccessfully);
        // The bridge wraps the plugin's exception and puts the Java class and method before its
        // message, so the log tells which call failed.
        Assert.True(Logged(LogLevel.Error, "The connectivity monitor failed to start: com.orvo.artifact.Connectivity.startupMonitor threw InvalidOperationException: [DesktopConnectivity] startupMonitor failed"));
        Assert.Equal("mobile", NetworkUtils.CurrentNetworkName);
    }

    [Fact]
    public void A_failing_plugin_call_keeps_the_last_track()
    {
        // Gives the failing refresh a status to lose. The refresh must complete normally, log the
        // failure and leave Wifi in place, instead of reporting None.
        NetworkUtils.UpdateMockConnectivityStatus(Parse("Wifi"), false);
        NetworkUtils.SetMock(Monitor(new DesktopConnectivity(new ConnectivitySetting { FailMethod = "checkNetConnectivity" })));
        Assert.True(NetworkUtils.RefreshConnectivityStatus().IsCompletedSuccessfully);
        Assert.True(Logged(LogLevel.Info, "init error:Platform.Bridge.JavaException: com.orvo.artifact.Connectivity.checkNetConnectivity threw InvalidOperationException: [DesktopConnectivity] checkNetConnectivity failed"));
        Assert.Equal("wifi", NetworkUtils.CurrentNetworkName);
    }

    [Fact]
    public void The_monitor_reaches_the_plugin_over_the_java_bridge_with_the_activity_and_a_listener_proxy()
    {
        var made = new List<object?>();
        object? listener = null;
        var pushes = new List<string[]>();
        // Builds the Java class by hand and records what the monitor passes to it, so the test
        // fixes the contract with the native side: constructor arguments, method names and result
        // types.
        JavaBridge.Register(new JavaClass(AndroidNetworkMonitor.ConnectivityClassName).Constructor(args =>
        {
            made.AddRange(args);
            return new JavaObject(AndroidNetworkMonitor.ConnectivityClassName)
                .Method("registerListener", a => listener = a[0])
                .Method("startupMonitor", _ => null)
                .Method("checkNetConnectivity", _ => new[] { "Mobile", "VPN" });
        }));
        var monitor = new AndroidNetworkMonitor();
        monitor.SetNetworkStatusListener(l => pushes.Add(l.Select(c => c.ToString()).ToArray()));

        // The constructor must receive the current activity and nothing else.
        Assert.Equal(JavaBridge.CurrentActivity(), Assert.Single(made));
        var proxy = Assert.IsAssignableFrom<JavaProxy>(listener);
        Assert.Equal("com.orvo.artifact.ConnectivityEvent", proxy.JavaInterface);
        Assert.Equal(new[] { NetworkConnection.Mobile, NetworkConnection.VPN }, monitor.GetNetConnectivity());
        // Calls the listener by method name, as the native side would. The inner array is one
        // argument, the list of statuses, which is why it sits inside another collection.
        proxy.Invoke("OnNetConnectivityChanging", [new[] { "Ethernet" }]);
        Assert.Equal(["Ethernet"], Assert.Single(pushes));
        Assert.True(Wait(monitor.Initialize()));
    }

    [Fact]
    public void Without_a_java_runtime_making_the_monitor_fails_to_its_first_user()
    {
        Environment.SetEnvironmentVariable(Engine.Application.PlatformVariable, "ios");
        // The constructor itself must throw, so whoever makes the monitor sees the failure at once
        // and not at the first check.
        Assert.StartsWith("class not found", Assert.Throws<JavaException>(() => new AndroidNetworkMonitor()).Message);
    }

    /// <summary>
    /// Loopback interfaces and those that are down don't count, and with nothing left the answer is
    /// None. The result has its own order, not that of the interfaces: Wifi precedes Ethernet
    /// although eth0 is listed first. wlan0 counts as Wifi despite its Ethernet type, wg0 as VPN
    /// even with an unknown type and state, and two Ethernet interfaces give one entry.
    /// </summary>
    public static TheoryData<Interface[], string> Machines => new()
    {
        { new Interface[] { new("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up) }, "None" },
        { new Interface[] { new("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Down) }, "None" },
        { new Interface[] { new("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up), new("wlan0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, true) }, "Wifi,Ethernet" },
        { new Interface[] { new("Wi-Fi", NetworkInterfaceType.Wireless80211, OperationalStatus.Up), new("wg0", NetworkInterfaceType.Unknown, OperationalStatus.Unknown) }, "Wifi,VPN" },
        { new Interface[] { new("en0", NetworkInterfaceType.GigabitEthernet, OperationalStatus.Up), new("utun3", NetworkInterfaceType.Tunnel, OperationalStatus.Up) }, "Ethernet,VPN" },
        { new Interface[] { new("wwan0", NetworkInterfaceType.Wwanpp, OperationalStatus.Up), new("odd", NetworkInterfaceType.Unknown, OperationalStatus.Up) }, "Mobile,Other" },
        { new Interface[] { new("eth1", NetworkInterfaceType.Ethernet, OperationalStatus.Up), new("eth2", NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, "Ethernet" },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_desktop_plugin_names_the_operational_interfaces(Interface[] interfaces, string expected)
        => Assert.Equal(expected, string.Join(",", DesktopConnectivity.Classify(interfaces)));

    [Fact]
    public void The_desktop_plugin_answers_member_names_of_this_machine()
    {
        // The interfaces of the test machine are unknown, so only the form of the answer is
        // checked: at least one entry, each spelled exactly like a NetworkConnection member. Any
        // other spelling would be parsed as Other.
        var statuses = new DesktopConnectivity(new ConnectivitySetting()).CheckNetConnectivity();
        Assert.NotEmpty(statuses);
        Assert.All(statuses, s => Assert.True(System.Enum.IsDefined(typeof(NetworkConnection), s), s));
    }
}
