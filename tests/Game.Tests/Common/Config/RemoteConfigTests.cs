/*
 * Tests how values fetched at run time are laid over the built-in tables. SetRaw stores a JSON
 * document under a key, and each getter reads its own field from it, falling back to the table row
 * and then to zero. The fetch tests put a fake Source into the static RemoteConfigService and step
 * frames until the refresh ends, checking that a failed or slow fetch still stores what the source
 * holds.
 */
using Engine;
using Game.ConfigModule;
using Kestrolan.Fixtures;
using SDK.Remote;
using Velk.SaveModule;

namespace Game.Tests.Common.Config;

/// <summary>The remote overlay: field-by-field fallback, the JSON field reader and the bounded fetch.</summary>
public sealed class RemoteConfigTests : EngineTest
{
    /// <summary>
    /// Save data is initialised before the config manager. Tests that skip this helper run without
    /// tables, where a field missing from the document reads as zero.
    /// </summary>
    private static void LoadTables()
    {
        DBManager.Instance.Initialize();
        Assert.NotNull(ConfigManager.Instance!.Initialize());
    }

    // GlobalConst row: showTipsFailCount 3, showTipsTimeLimit 60, ad_interstitialCD 30, ad_rewardResetInterstitialCD 60,
    // ad_interstitialShowMinLevel 3, ad_interstitialShowIntervalCount 2, ad_interstitialShowFailedCount 8.
    public static TheoryData<string?, bool, float, int, int, int, int, int, int> Chains => new()
    {
        // raw level_config, tables loaded, time limit, fail count, cd, reward cd, min level, interval, failed
        { """{"showTipsTimeLimit": 45}""", true, 45f, 3, 30, 60, 3, 2, 8 },
        { """{"showTipsFailCount": 1, "ad_interstitialCD": 5, "ad_interstitialShowFailedCount": 0}""", true, 60f, 1, 5, 60, 3, 2, 0 },
        { """{"showTipsFailCount": "many", "ad_interstitialCD": 2.5}""", true, 60f, 3, 30, 60, 3, 2, 8 },
        { "not json", true, 60f, 3, 30, 60, 3, 2, 8 },
        { null, true, 60f, 3, 30, 60, 3, 2, 8 },
        { """{"showTipsTimeLimit": 45}""", false, 45f, 0, 0, 0, 0, 0, 0 },
        { null, false, 0f, 0, 0, 0, 0, 0, 0 },
    };

    /// <summary>
    /// Fallback is decided per field, not per document. In the third case "many" is no number and
    /// 2.5 is no whole number, so the table's 3 and 30 are used. In the second case an explicit 0
    /// is a real value and is kept, not replaced by the table's 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_field_falls_back_to_the_table_then_zero(string? raw, bool tables, float time, int fails, int cd, int rewardCd, int minLevel, int interval, int failed)
    {
        if (tables) LoadTables();
        ConfigManager.RemoteConfig.SetRaw("level_config", raw);
        Assert.Equal(time, ConfigManager.RemoteConfig.GetShowTipsTimeLimit());
        Assert.Equal(fails, ConfigManager.RemoteConfig.GetShowTipsFailCount());
        Assert.Equal(cd, ConfigManager.RemoteConfig.GetAdInterstitialCD());
        Assert.Equal(rewardCd, ConfigManager.RemoteConfig.GetAdRewardResetInterstitialCD());
        Assert.Equal(minLevel, ConfigManager.RemoteConfig.GetAdInterstitialShowMinLevel());
        Assert.Equal(interval, ConfigManager.RemoteConfig.GetAdInterstitialShowIntervalCount());
        Assert.Equal(failed, ConfigManager.RemoteConfig.GetAdInterstitialShowFailedCount());
    }

    [Theory]
    [InlineData("{\"showTipsTimeLimit\": \"soon\", \"secret_note\": \"do-not-log\"}", "showTipsTimeLimit")]
    [InlineData("{ not json, \"secret_note\": \"do-not-log\"", "showTipsTimeLimit")]
    public void A_malformed_value_is_logged_once_without_the_document(string raw, string field)
    {
        LoadTables();
        ConfigManager.RemoteConfig.SetRaw("level_config", raw);
        // Every read has to parse the bad value and fall back to the table's 60, yet five reads
        // may leave just one log line.
        for (var i = 0; i < 5; i++) Assert.Equal(60f, ConfigManager.RemoteConfig.GetShowTipsTimeLimit());
        // Single also shows that loading the tables logged no error of its own.
        var error = Assert.Single(LogMessages(LogLevel.Error));
        Assert.Contains(field, error);
        // The message may name the field but must not quote the document, which could carry values
        // that do not belong in a log.
        Assert.DoesNotContain("do-not-log", error);

        // Another document is news again.
        ConfigManager.RemoteConfig.SetRaw("level_config", raw + " ");
        // One trailing space leaves the meaning unchanged but makes the text differ, and that is
        // enough for the problem to be reported a second time.
        ConfigManager.RemoteConfig.GetShowTipsTimeLimit();
        Assert.Equal(2, LogMessages(LogLevel.Error).Count());
    }

    [Fact]
    public void Setting_empty_json_removes_the_key_and_names_are_case_sensitive()
    {
        ConfigManager.RemoteConfig.SetRaw("level_config", """{"enabled": true}""");
        // The result and the value are tested together, because a successful read of false would
        // satisfy the first alone.
        Assert.True(ConfigManager.RemoteConfig.TryGetValue<bool>("level_config", "enabled", out var on) && on);
        Assert.False(JsonUtils.TryGetValue<bool>("""{"enabled": true}""", "Enabled", out _));
        // A JSON null counts as not found and leaves the out value null, whereas empty strings
        // inside a list are kept as entries.
        Assert.False(JsonUtils.TryGetValue<List<string>>("""{"level_sort": null}""", "level_sort", out var none));
        Assert.Null(none);
        Assert.True(JsonUtils.TryGetValue<List<string>>("""{"level_sort": ["a", ""]}""", "level_sort", out var sort));
        Assert.Equal(new[] { "a", "" }, sort);
        ConfigManager.RemoteConfig.SetRaw("level_config", "");
        Assert.False(ConfigManager.RemoteConfig.TryGetRaw("level_config", out _));
    }

    private sealed class Source(Func<Task> fetch, string value) : IRemoteConfigSource
    {
        public int Fetches;
        public Task ForceFetch()
        {
            Fetches++;
            return fetch();
        }
        /// <summary>
        /// The same document is returned for whatever key is asked, and the default is ignored.
        /// </summary>
        public string GetString(string key, string defaultValue = "") => value;
    }

    [Fact]
    public void A_fetch_that_fails_at_once_keeps_the_held_values_like_a_time_out()
    {
        Step();
        RemoteConfigService.Source = new Source(() => Task.FromException(new InvalidOperationException("offline")), """{"showTipsFailCount": 7}""");
        var task = RemoteConfigService.UpdateRemoteConfigsAsync();
        // The task has failed before it is even awaited, so a few frames are enough. It must still
        // complete successfully, as the failure is turned into a warning.
        Step(3);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(Logged(LogLevel.Warning, "[RemoteConfigService] ForceFetch failed: offline"));
        // No tables are loaded in this test, so 7 can only have come from the source's held
        // document.
        Assert.Equal(7, ConfigManager.RemoteConfig.GetShowTipsFailCount());
    }

    [Fact]
    public void A_slow_fetch_times_out_after_five_seconds_and_stores_the_held_values()
    {
        Step(); // the refresh starts inside a frame, as in the boot
        // Nothing completes this task until the end of the test, so the refresh can only finish
        // through its time limit.
        var late = new TaskCompletionSource();
        RemoteConfigService.Source = new Source(() => late.Task, """{"showTipsTimeLimit": 12}""");
        var step = RemoteConfigService.UpdateRemoteConfigsForLoadManager().GetEnumerator();
        var values = new List<float>();
        // Each value is progress for the loading screen: 0 while waiting, then 1 at the end. The
        // limit of 400 stops the loop if the time-out never comes.
        for (var i = 0; i < 400 && step.MoveNext(); i++)
        {
            values.Add(step.Current);
            Step();
        }
        Assert.Equal(1f, values[^1]);
        Assert.All(values.SkipLast(1), v => Assert.Equal(0f, v));
        // Five seconds at about 60 steps a second is 300 values; the range leaves some slack for
        // frames at either end.
        Assert.InRange(values.Count, 295, 310);
        Assert.True(Logged(LogLevel.Warning, "[RemoteConfigService] ForceFetch timed out after 5 seconds. Cached or default values will be used."));
        Assert.Equal(12f, ConfigManager.RemoteConfig.GetShowTipsTimeLimit());
        // The abandoned fetch fails only now. Its exception must still be caught and logged as a
        // warning, not lost.
        late.SetException(new TimeoutException("late"));
        Step(2);
        Assert.True(Logged(LogLevel.Warning, "[RemoteConfigService] ForceFetch failed after timeout: late"));
    }
}
