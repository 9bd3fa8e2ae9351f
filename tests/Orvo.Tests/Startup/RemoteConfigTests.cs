/*
 * Tests remote config from the fetch to typed reads, using a JSON file as the server. Serve writes
 * that file and Start creates the SDK, prepares the manager and initialises it, which fetches
 * once; values meant for the first fetch must therefore be served before Start. Reads go through
 * the shared RemoteConfigManager.Instance, whose CurrentGetter is a snapshot. Fetches counts the
 * manager's finished runs from the log, while Cloud.FetchCount counts fetches that were really
 * made, and the two part when the minimum interval holds a fetch back.
 */
using System.Text.Json;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Network;

namespace Orvo.Tests.Startup;

public sealed class RemoteConfigTests : SdkTest
{
    private readonly string _serverFile;

    public RemoteConfigTests()
    {
        _serverFile = Path.Combine(DataDir, "server.json");
        Options.RemoteConfigFile = _serverFile;
        // An empty object, so tests that serve nothing still find a valid file.
        Serve(new Dictionary<string, object>());
    }

    /// <summary>
    /// Replaces the whole file, so keys missing from the new dictionary are gone from the server.
    /// </summary>
    private void Serve(Dictionary<string, object> values) => File.WriteAllText(_serverFile, JsonSerializer.Serialize(values));

    private static RemoteConfigManager Manager => RemoteConfigManager.Instance;

    /// <summary>An SDK instance with these defaults and interval, then the manager prepared and initialised (one fetch).</summary>
    private void Start(Dictionary<string, object?>? defaults = null, Dictionary<string, string>? converted = null, long interval = 7200000)
    {
        var env = Env(new Spec(new Deployment(minimumFetchRemoteConfigInterval: interval), new RemoteConfigSpec(defaults, converted)));
        // The SDK must exist before the manager is prepared, as the fetch interval and the
        // defaults come from its spec.
        OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);
        Run(Manager.Prepare());
        Run(Manager.Initialize());
    }

    private static void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Pushes a change into the subject that the manager watches, so no real network has to drop.
    /// </summary>
    private static void Track(NetworkConnection from, NetworkConnection to)
        => NetworkUtils.ConnectivityTrackSubject.OnNext(new ConnectivityTrack(false, new[] { from }, new[] { to }));

    /// <summary>
    /// Counts runs that logged a result, including those in which the interval kept the cloud from
    /// fetching.
    /// </summary>
    private int Fetches() => Messages().Count(m => m.StartsWith("FetchAndActiveTask result:", StringComparison.Ordinal));

    /// <summary>
    /// The rows walk down the order of precedence: remote value, runtime default, spec default,
    /// caller's default, then the empty string. The alias row asks for "alias" and gets the remote
    /// value of "k".
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string?, string> Chain => new()
    {
        // asked name, remote value of "k", spec default of "k", runtime default of "k", name renamed to "k", caller's default, expected
        { "k", "remote", "spec", null, null, "caller", "remote" },
        { "k", null, "spec", null, null, "caller", "spec" },
        { "k", null, "spec", "runtime", null, "caller", "runtime" },
        { "alias", "remote", null, null, "alias", "caller", "remote" },
        { "k", null, null, null, null, "caller", "caller" },
        { "k", null, null, null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Chain))]
    public void A_read_answers_the_remote_value_else_the_defaults_else_the_caller_s(string name, string? remote, string? spec, string? runtime,
        string? alias, string? callerDefault, string expected)
    {
        // The served value and the runtime default are put in place before Start, so that its
        // single fetch and its setup see them.
        if (remote != null) Serve(new Dictionary<string, object> { ["k"] = remote });
        if (runtime != null) RemoteConfigSpec.RegisterRuntimeDefaultValue("k", runtime);
        Start(spec == null ? null : new Dictionary<string, object?> { ["k"] = spec }, alias == null ? null : new Dictionary<string, string> { [alias] = "k" });

        Assert.Equal(expected, Manager.GetString(name, callerDefault));
        // The deferred form returns a function that reads from a given getter, and must agree with
        // the direct read.
        Assert.Equal(expected, RemoteConfigUtils.GetStringWithParams(name, callerDefault)(Manager.CurrentGetter));
    }

    [Fact]
    public void The_ad_configurations_are_read_as_json_of_their_keys()
    {
        // The gap is given as the text "45" and must still be read as a number. The third value is
        // broken JSON, which gives null and a log line, not an exception.
        Serve(new Dictionary<string, object>
        {
            ["iads_config"] = "{\"free_s\":30,\"imp_gap_s\":\"45\",\"amazon_enable\":true}",
            ["rads_config"] = "{\"validation\":\"2\"}",
            ["bads_config"] = "{ not json",
        });
        Start();

        var interstitial = Manager.GetIadsConfig()!;
        Assert.Equal((30, (int?)45, true), (interstitial.FreeInSecond, interstitial.ImpGapInSeconds, interstitial.AmazonEnable));
        Assert.Equal("2", Manager.GetRadsConfig()!.Validation);
        Assert.Null(Manager.GetBadsConfig());
        Assert.Contains(Messages(), m => m.StartsWith("Failed to parse JSON config: bads_config ", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_reads_parse_remote_text_and_fall_back_to_the_caller_s_default()
    {
        // The remote values are text and are parsed on reading, so "12" becomes 12. "twelve"
        // cannot be parsed, so the caller's 7 is returned and the failure logged.
        Serve(new Dictionary<string, object> { ["on"] = "true", ["count"] = "12", ["ratio"] = "0.25", ["broken"] = "twelve", ["obj"] = "{\"a\":1}" });
        Start(new Dictionary<string, object?> { ["fallback"] = 4L });

        Assert.True(Manager.GetBool("on", false));
        Assert.Equal(12L, Manager.GetLong("count", 1));
        Assert.Equal(0.25, Manager.GetDouble("ratio", 1));
        Assert.Equal(7L, Manager.GetLong("broken", 7));
        // The spec default of 4 wins over the caller's 7, which applies just when neither the
        // server nor the spec has a usable value.
        Assert.Equal(4L, Manager.GetLong("fallback", 7));
        Assert.Equal(9L, Manager.GetLong("missing", 9));
        Assert.True(Manager.GetBool("missing", true));
        Assert.False(Manager.GetBool("missing"));
        Assert.Equal(12, Manager.GetObject<int>("count"));
        Assert.Equal(1, Manager.GetObject<Dictionary<string, int>>("obj")!["a"]);
        Assert.Contains(Messages(), m => m.StartsWith("Failed to get long value: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_b_properties_keep_valid_names_cut_long_ones_and_report_both_kinds_of_bad_name()
    {
        // Thirty characters, ten over what is kept, so the expected name is "ab_" and the first
        // twenty.
        var longName = new string('x', 30);
        // "plain" contains the prefix but is not JSON, so it must be passed over without adding a
        // property or a second report.
        Serve(new Dictionary<string, object>
        {
            ["experiments"] = JsonSerializer.Serialize(new Dictionary<string, string> { ["orvo_ab_color"] = "red", ["orvo_ab_" + longName] = "wide", ["orvo_ab_bad-name"] = "skip" }),
            ["plain"] = "orvo_ab_ but no json",
        });
        Start();

        var ab = Manager.GetAbProperties();

        // "orvo_ab_color" becomes "ab_color". The long name is kept in its cut form, while the one
        // with a dash is dropped.
        Assert.Equal(new Dictionary<string, string> { ["ab_color"] = "red", ["ab_" + longName[..20]] = "wide" }, ab);
        Assert.Contains("abName(bad-name) length is invalid! bad-name", Messages());
        // Both bad names arrive in a single exception, the long one at full length although its
        // property was kept.
        var report = Assert.Single(Cloud.Exceptions);
        Assert.Contains("InvalidAbPropertyKeysException", report.Type);
        Assert.Contains(longName, report.Message);
        Assert.Contains("bad-name", report.Message);
    }

    /// <summary>
    /// One minute is raised to 15 minutes (900000 ms), two days are lowered to one (86400000 ms),
    /// and two hours lie within the range and stay.
    /// </summary>
    [Theory]
    [InlineData(60000L, 900000UL)]
    [InlineData(172800000L, 86400000UL)]
    [InlineData(7200000L, 7200000UL)]
    public void The_minimum_fetch_interval_is_clamped_to_a_quarter_hour_and_a_day(long given, ulong used)
    {
        Start(interval: given);
        Assert.Equal(used, RemoteConfigManager.GetMinimumFetchRemoteConfigInterval());
        // The clamped value, not the given one, must also be what the cloud was set up with.
        Assert.Equal((long)used, Cloud.MinimumFetchIntervalMs);
    }

    [Fact]
    public void Without_an_sdk_the_interval_is_two_hours_and_the_lack_is_reported()
    {
        // Start is not called here, so there is no SDK to supply a deployment and the two-hour
        // default is used.
        Assert.Equal(7200000UL, RemoteConfigManager.GetMinimumFetchRemoteConfigInterval());
        Assert.Contains(Messages(), m => m.StartsWith("OrvoSdk.Instance.Deployment is null, using default interval: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_first_reconnection_within_an_hour_refetches()
    {
        Start();
        Assert.Equal(1, Fetches());

        // Going from Wifi to Wifi is no reconnection and must not fetch. The next change, from
        // none to Wifi, is one and brings the count to 2.
        Track(NetworkConnection.Wifi, NetworkConnection.Wifi);
        Track(NetworkConnection.None, NetworkConnection.Wifi);
        StepUntil(() => Fetches() == 2, "the reconnection fetch");
        Track(NetworkConnection.Wifi, NetworkConnection.None);
        Track(NetworkConnection.None, NetworkConnection.Mobile);
        // Ten frames give an unwanted third fetch time to appear before the count is checked.
        Step(10);

        Assert.Equal(2, Fetches());
    }

    [Fact]
    public void A_forced_fetch_restores_the_regular_settings_so_a_later_fetch_inside_the_interval_fetches_nothing()
    {
        Serve(new Dictionary<string, object> { ["k"] = "v1" });
        Start();
        // Taken before the forced fetch, to show below that a snapshot is not changed by later
        // values.
        var before = Manager.CurrentGetter;
        Serve(new Dictionary<string, object> { ["k"] = "v2" });

        Run(Manager.ForceFetch());
        Assert.Equal(2, Cloud.FetchCount);
        // The forced fetch gets past the two-hour interval, and afterwards the regular interval
        // and timeout must be back in the cloud's settings.
        Assert.Equal(7200000L, Cloud.MinimumFetchIntervalMs);
        Assert.Equal(30000L, Cloud.FetchTimeoutMs);

        Track(NetworkConnection.None, NetworkConnection.Wifi);
        StepUntil(() => Fetches() == 3, "the reconnection fetch");
        // The manager ran a third time, but the restored interval had not passed, so the cloud
        // made no further fetch.
        Assert.Equal(2, Cloud.FetchCount);

        // Snapshots: the getter taken before the forced fetch still answers what it held.
        Assert.Equal("v1", before.GetString("k"));
        Assert.Equal("v2", Manager.CurrentGetter.GetString("k"));
    }

    [Fact]
    public void Fetched_values_survive_a_restart_and_all_data_names_each_source()
    {
        Serve(new Dictionary<string, object> { ["k"] = "remote" });
        Start(new Dictionary<string, object?> { ["d"] = "default" });
        var data = Manager.AllData;
        // AllData adds the source to each value, so a served key and a spec default can be told
        // apart.
        Assert.Equal("remote [Remote]", data["k"]);
        Assert.Equal("default [Default]", data["d"]);
        Assert.Equal("Success", data["last_fetch_remote_config_status"]);
        Assert.NotEqual("", data["last_fetch_remote_config_time"]);

        // After the restart the manager is prepared but not initialised. Reading "remote" instead
        // of "newer" shows that the value came from storage and not from a new fetch.
        Serve(new Dictionary<string, object> { ["k"] = "newer" });
        Restart();
        Run(Manager.Prepare());
        Assert.Equal("remote", Manager.CurrentGetter.GetString("k"));
        Assert.Equal(RemoteConfigLastFetchStatus.Success, Manager.CurrentGetter.LastFetchStatus);
    }

    [Fact]
    public void A_failing_activation_leaves_the_defaults_and_is_reported_as_a_remote_config_crash()
    {
        // Makes the activation step fail. Prepare alone is enough to meet it, so Initialize is not
        // called.
        Options.Fail("activate");
        var protocol = new Protocol();
        var env = Env(new Spec(remote: new RemoteConfigSpec(new Dictionary<string, object?> { ["k"] = "spec" }, null)), protocol);
        OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);
        Run(Manager.Prepare());

        // The failure does not escape from Prepare: the getter is inactive, reads answer the spec
        // default, and one crash goes to the protocol.
        Assert.False(Manager.CurrentGetter.IsActive);
        Assert.Equal("spec", Manager.GetString("k"));
        var crash = Assert.Single(protocol.Crashes);
        Assert.Same(CrashType.RemoteConfig, crash.Type);
        Assert.Equal("Unable to fetch remote config. Cached or default values will be used!", crash.Message);
    }
}
