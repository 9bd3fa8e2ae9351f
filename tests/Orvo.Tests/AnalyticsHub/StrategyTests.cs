/*
 * Checks how rule rows decide which capabilities an event gets, and how the file holding them is
 * found, downloaded or refused. Most tests build the SDK, let LoadRules write a local file and run
 * Strategy.Load, then ask Route for the outcome. Validators and matchers are also tried directly
 * through StrategyRuleParser. The strategy instance, its download timeout and the AnalyticsLinks
 * delegates are static, so a test that changes them affects whatever runs next unless they are set
 * again. Download tests serve the file from a loopback server that Dispose stops.
 */
using Microsoft.AspNetCore.Http;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Analytics.Strategy;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Files;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Fixtures;

namespace Orvo.Tests.AnalyticsHub;

/// <summary>The routing rules with a deployment that turns them on.</summary>
public sealed class StrategyTests : HubTest
{
    /// <summary>
    /// Names the local rule file, "20260115.as", and is also the build number that the version
    /// rules are compared with.
    /// </summary>
    private const string Build = "20260115";
    /// <summary>
    /// In the rows below this header a 1 under firebase adds 1 to the capabilities and a 1 under
    /// orvo adds 4, so "1,1" gives 5.
    /// </summary>
    private const string Header = "event,strategy,firebase,orvo";

    /// <summary>
    /// xUnit creates a new instance for every test case, so these links are set afresh each time.
    /// </summary>
    public StrategyTests()
    {
        AnalyticsLinks.BuildNumber = static () => Build;
        AnalyticsLinks.CountryCode = static () => "US";
    }

    private readonly List<LoopbackServer> _servers = new();

    private static OrvoAnalyticsStrategy Strategy => OrvoAnalyticsStrategy.Instance;

    // Started and stopped off the engine's context, which nobody steps while the test thread waits.
    private LoopbackServer Serve(Func<HttpContext, LoopbackServer, Task> handler)
    {
        var server = Task.Run(() => LoopbackServer.Start(handler)).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    public override void Dispose()
    {
        // Servers stop before the base class tears down what they were started alongside.
        foreach (var s in _servers) Task.Run(() => s.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }

    private static string ConfigFile(string name) => Wait(LocalFileUtils.Instance.GetOrvoConfigFile(new[] { "analytics" }, name)).FullName;

    /// <summary>
    /// Without lines no file is written, so whatever the test put on disk is what gets loaded. A
    /// null name becomes an empty one, meaning that no strategy is named and the build's own file
    /// is read.
    /// </summary>
    private void LoadRules(string? strategyName, params string[] lines)
    {
        if (lines.Length > 0) File.WriteAllLines(ConfigFile(Build + ".as"), lines);
        AnalyticsLinks.AnalyticsConfig = () => new AnalyticsConfig { Strategy = strategyName ?? "" };
        var load = Strategy.Load();
        // The load needs engine steps to finish, so blocking on it straight away would hang. Once
        // it has completed, GetResult rethrows any failure.
        StepUntil(() => load.IsCompleted, "the load", 0f);
        load.GetAwaiter().GetResult();
    }

    /// <summary>The capabilities the hub would use for the event: the rule's, or -1 for the hub's default.</summary>
    private static int Route(string eventName) => Strategy.GetStrategyRule(eventName)?.GetAppEventOptions()?.Capabilities?.Value ?? -1;

    /// <summary>
    /// The rows show the precedence. An exact name beats a pattern, and when that exact row is
    /// disabled the result is the default, not the wider "shop_*". The longer prefix "ab*" beats
    /// "a*" for "abc". Of two rows with the same name the later one counts. "_all_" applies when
    /// nothing more specific matches, even if it is listed first.
    /// </summary>
    public static TheoryData<string[], string, int> Lookups => new()
    {
        // rows after the header, event, capabilities (-1: the default)
        { new[] { "level_*,unlimited,1,0" }, "level_start", 1 },
        { new[] { "level_*,unlimited,1,0" }, "level_end", 1 },
        { new[] { "level_*,unlimited,1,0" }, "level", -1 },
        { new[] { "a*,unlimited,1,0", "ab*,unlimited,0,1" }, "abc", 4 },
        { new[] { "a*,unlimited,1,0", "ab*,unlimited,0,1" }, "axe", 1 },
        { new[] { "shop_*,unlimited,1,1", "shop_open,disabled,0,1" }, "shop_open", -1 },
        { new[] { "shop_open,unlimited,0,1", "shop_open,unlimited,1,0" }, "shop_open", 1 },
        { new[] { "_all_,unlimited,0,1", "x*,unlimited,1,0" }, "anything", 4 },
        { new[] { "_all_,unlimited,0,1", "x*,unlimited,1,0" }, "xy", 1 },
        { new[] { "^ads_(imp|clk)$,unlimited,1,1" }, "ads_clk", 5 },
        { new[] { "^ads_(imp|clk)$,unlimited,1,1" }, "ads_click", -1 },
        { new[] { "^ab|cd$,unlimited,1,0" }, "xcd", 1 },
        { new[] { "^abc?d$,unlimited,1,0" }, "abd", 1 },
        { new[] { "^ab\\d$,unlimited,1,0" }, "ab7", 1 },
        { new[] { "short,unlimited,1" }, "short", -1 },
        { new[] { ",unlimited,1,1" }, "", -1 },
        { new[] { "e,someday,1,1" }, "e", -1 },
        { new[] { "([,unlimited,1,1", "e,unlimited,1,0" }, "e", 1 },
        { new[] { "e,android,1,1" }, "e", 5 },
        { new[] { "e,ios,1,1" }, "e", -1 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Rows_of_the_rule_file_route_events_by_name_pattern_and_precedence(string[] rows, string eventName, int expected)
    {
        MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true));
        LoadRules(null, new[] { Header }.Concat(rows).ToArray());

        // Loaded is true even when the single row is unusable, so -1 means that no rule applied,
        // not that no file was read. Too few columns, an empty name or an unknown strategy make a
        // row unusable; the broken pattern "([" does not stop the row after it from working.
        Assert.True(Strategy.Loaded);
        // In "^ab|cd$" the anchors bind to one alternative each, so "xcd" matches by its ending
        // alone.
        Assert.Equal(expected, Route(eventName));
    }

    [Fact]
    public void Host_rules_take_part_and_with_the_deployment_flag_off_no_rule_applies()
    {
        var host = new HostAnalytics { ExplicitRules = new() { ["host_only"] = StrategyRule.Explicit(AnalyticsCapabilities.OrvoCapabilities) } };
        MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true), host);
        // The host also has a rule for host_only, asking for the Orvo capabilities. Route gives
        // the file's 1, so the file's row wins.
        LoadRules(null, Header, "host_only,unlimited,1,0", "other,unlimited,1,0");
        Assert.Equal(1, Route("host_only"));
        Assert.Equal(1, Route("other"));

        EngineReset();
        MakeSdk(new Deployment(), host);
        LoadRules(null, Header, "other,unlimited,1,0");
        Assert.False(Strategy.Loaded);
        // With the flag off even the host's explicit rule is ignored, not just the file.
        Assert.Equal(-1, Route("host_only"));
        Assert.Contains("OrvoAnalyticsStrategy: analytics strategy disabled!", Messages());
    }

    /// <summary>
    /// Lets one test build the SDK twice. After the reset the build number and the mocked store are
    /// set again, so the second half starts from the same values.
    /// </summary>
    private void EngineReset()
    {
        Engine.EngineLoop.Reset();
        AnalyticsLinks.BuildNumber = static () => Build;
        AppProperty.SetMock(Props);
    }

    // strategy text, country, first-install time, build number, passes
    [Theory]
    [InlineData("cc:us|!gb", "US", 0, Build, true)]
    [InlineData("cc:us|!gb", "fr", 0, Build, true)]
    [InlineData("cc:us|!gb", "GB", 0, Build, false)]
    [InlineData("cc:us|gb", "gb", 0, Build, true)]
    [InlineData("cc:us|gb", "fr", 0, Build, false)]
    [InlineData("cc:US", "us", 0, Build, false)]
    [InlineData("cc:usa|us!gb", "usa", 0, Build, false)]
    [InlineData("r10", "us", 1700000000000, Build, true)]
    [InlineData("r10", "us", 1700000000001, Build, true)]
    [InlineData("r90", "us", 17, Build, true)]
    [InlineData("r90", "us", 16, Build, false)]
    [InlineData("vge20260115", "us", 0, Build, true)]
    [InlineData("vge20260115", "us", 0, "20260114", false)]
    [InlineData("vl20260115", "us", 0, null, true)]
    [InlineData("ve20260115", "us", 0, Build, true)]
    [InlineData("vg20260115", "us", 0, Build, false)]
    public void Validators_decide_by_country_install_time_and_build(string strategy, string country, long firstInstall, string? build, bool passes)
    {
        // The device's country is matched without regard to case, but the rule text is not:
        // "cc:us" accepts "US" while "cc:US" rejects "us". An exclusion such as "!gb" lets
        // unlisted countries through, so "fr" passes "cc:us|!gb" and fails "cc:us|gb".
        AnalyticsLinks.CountryCode = () => country;
        // With country and build unchanged, "r90" passes at 17 and fails at 16, so the
        // first-install time decides and nothing is drawn at random per call.
        AnalyticsLinks.SettingsFirstInstallTime = () => firstInstall;
        // "vge" accepts an equal build and "vg" does not. A null build passes "vl20260115", so a
        // missing build counts as lower.
        AnalyticsLinks.BuildNumber = () => build;
        var validator = StrategyRuleParser.CreateStrategyValidator(strategy);

        Assert.NotNull(validator);
        Assert.Equal(passes, validator.Validate());
    }

    [Fact]
    public void A_user_property_rule_is_checked_at_every_lookup()
    {
        MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true));
        File.WriteAllLines(ConfigFile(Build + ".as"), new[] { Header, "vip_*,up:tier=gold,1,1" });
        AnalyticsLinks.AnalyticsConfig = () => new AnalyticsConfig();
        // LoadRules is not used here: starting the hub loads the strategy itself, so the file and
        // the config must be in place first.
        StartHub();
        Assert.True(Strategy.Loaded);
        Assert.Equal(-1, Route("vip_offer"));
        // Nothing is reloaded between the lookups; the changed property alone turns the rule on
        // and off again.
        Wait(Hub.SetUserProperty("tier", "gold", null).ContinueWith(_ => true));
        Assert.Equal(5, Route("vip_offer"));
        Wait(Hub.SetUserProperty("tier", "silver", null).ContinueWith(_ => true));
        Assert.Equal(-1, Route("vip_offer"));
    }

    [Fact]
    public void A_new_strategy_name_downloads_its_file_stores_the_name_and_deletes_the_old_file()
    {
        var server = Serve(async (ctx, _) => await ctx.Response.WriteAsync(Header + "\nnew_*,unlimited,0,1\n"));
        MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true), details: new AppDetails { StoragePrefix = server.Address + "/store" });
        // This file and the stored name together stand for an earlier successful load.
        File.WriteAllLines(ConfigFile("old"), new[] { Header, "old_*,unlimited,1,0" });
        Wait(Props.SetString(PropertyKeys.LatestAnalyticsStrategy, "old"));

        LoadRules("v2");

        // The slashes inside the object's name are escaped as %2F, so the name stays a single path
        // segment after the prefix.
        Assert.Equal("/store/orvo%2Fanalytics%2Fv2?alt=media", server.Last.PathAndQuery);
        Assert.Equal("v2", Wait(Props.GetString(PropertyKeys.LatestAnalyticsStrategy, "")));
        Assert.False(File.Exists(ConfigFile("old")));
        Assert.Equal(4, Route("new_game"));
    }

    [Theory]
    [InlineData("404")]
    [InlineData("stall")]
    [InlineData("cut")]
    public void A_failed_download_keeps_the_stored_name_and_the_last_good_rules(string failure)
    {
        // Shortened so that the stalled case ends quickly. The field is static, which is why the
        // finally block must put the longer limit back for later tests.
        OrvoAnalyticsStrategy.DownloadTimeout = TimeSpan.FromMilliseconds(500);
        try
        {
            var server = Serve(async (ctx, s) =>
            {
                switch (failure)
                {
                    case "404":
                        ctx.Response.StatusCode = 404;
                        break;
                    case "stall":
                        // Holds the request open until the server stops. The empty continuation
                        // swallows the cancellation, so the handler ends normally.
                        await Task.Delay(Timeout.Infinite, s.Stopping).ContinueWith(_ => { });
                        break;
                    default:
                        // Announces 4000 bytes but sends far fewer. The part sent is a valid rule
                        // file by itself, so the download must be rejected for being incomplete
                        // and not for its content.
                        ctx.Response.ContentLength = 4000;
                        await ctx.Response.WriteAsync(Header + "\nnew_*,unlimited,0,1\n");
                        // Pushes the partial body out before the abort, so the client really
                        // receives the beginning of the file.
                        await ctx.Response.Body.FlushAsync();
                        ctx.Abort();
                        break;
                }
            });
            MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true), details: new AppDetails { StoragePrefix = server.Address });
            File.WriteAllLines(ConfigFile("old"), new[] { Header, "old_*,unlimited,1,0" });
            Wait(Props.SetString(PropertyKeys.LatestAnalyticsStrategy, "old"));

            LoadRules("v2");

            Assert.Contains(Messages(), m => m.StartsWith("OrvoAnalyticsStrategy: downloadFile error! ", StringComparison.Ordinal));
            Assert.Equal("old", Wait(Props.GetString(PropertyKeys.LatestAnalyticsStrategy, "")));
            Assert.True(File.Exists(ConfigFile("old")));
            // No partial v2 file may stay behind, or a later load could take it for a finished
            // download.
            Assert.False(File.Exists(ConfigFile("v2")));
            Assert.Equal(1, Route("old_level"));
        }
        finally
        {
            OrvoAnalyticsStrategy.DownloadTimeout = TimeSpan.FromSeconds(30);
        }
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    public void A_strategy_name_that_is_no_plain_file_name_is_refused_and_read_as_none(string name)
    {
        MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true), details: new AppDetails { StoragePrefix = "http://127.0.0.1:9" });
        // The place "../x" would lead to from the analytics folder. The file planted there holds a
        // rule giving 5 for names starting with x.
        var outside = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ConfigFile("probe"))!, "..", "x"));
        File.WriteAllText(outside, Header + "\nx*,unlimited,1,1\n");

        // The refused name counts as none, so the build's own file is loaded and supplies the
        // fallback rule.
        LoadRules(name, Header, "fallback_*,unlimited,0,1");

        Assert.Contains(Messages(), m => m.Contains("is not a plain file name", StringComparison.Ordinal));
        Assert.Equal(4, Route("fallback_event"));
        // -1 shows that the planted file was not read, and the next check that it was neither
        // overwritten nor deleted.
        Assert.Equal(-1, Route("xyz"));
        Assert.Equal(Header + "\nx*,unlimited,1,1\n", File.ReadAllText(outside));
        Assert.Equal("", Wait(Props.GetString(PropertyKeys.LatestAnalyticsStrategy, "")));
    }

    [Fact]
    public void A_catastrophic_pattern_gives_up_within_its_time_limit_and_counts_as_no_match()
    {
        // Nested repetition makes a backtracking engine try exponentially many splits of the 40
        // letters once the final "!" rules out a match.
        var matcher = StrategyRuleParser.CreateEventMatcher("^(a+)+$");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(matcher!.Match(new string('a', 40) + "!"));
        // The second attempt must also give up in time, yet the log may hold just one message for
        // both.
        Assert.False(matcher.Match(new string('a', 40) + "!"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Single(Messages(), m => m.Contains("treated as no match", StringComparison.Ordinal));
    }

    [Fact]
    public void Matchers_of_both_sets_read_their_texts_the_same_except_for_escaping()
    {
        // Two classes share this name, so the one from Model is written with its namespace. It
        // takes the dot literally, while the Strategy one lets it stand for any character and so
        // accepts "axbc".
        Assert.True(new SDK.Framework.Core.Analytics.Model.WildcardMatcher("a.b*").Match("a.bc"));
        Assert.False(new SDK.Framework.Core.Analytics.Model.WildcardMatcher("a.b*").Match("axbc"));
        Assert.True(new WildcardMatcher("a.b*").Match("axbc"));
        Assert.Equal("WildcardMatcher:lv* => ^lv.*$", new WildcardMatcher("lv*").ToString());
        Assert.Equal("UniversalMatcher", StrategyRuleParser.CreateEventMatcher("_all_")!.ToString());
        // A plain name gets no matcher, so null here means an exact name and not an error.
        Assert.Null(StrategyRuleParser.CreateEventMatcher("level_start"));
    }
}
