/*
 * Covers CloudOptions read from environment variables, and DesktopCloud's remote config, tokens,
 * forced failures and crash log. A JSON file plays the config server, and building a second
 * DesktopCloud on the same options plays a restart, since state lives under the data folder. Both
 * Await helpers block on a task with a time limit.
 */
using Kestrolan.Fixtures;
using Platform.Cloud;

namespace Platform.Tests.Cloud;

public sealed class DesktopCloudTests : EngineTest
{
    /// <summary>
    /// GetResult rethrows the task's own exception rather than an AggregateException, which lets
    /// Assert.Throws look for CloudException directly.
    /// </summary>
    private static T Await<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    private static void Await(Task task) => task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    [Fact]
    public void Settings_name_failing_and_hanging_operations_and_bad_numbers_keep_their_defaults()
    {
        var vars = new Dictionary<string, string?>
        {
            [CloudOptions.FailVariable] = "getToken, fetchAndActivate:hang",
            [CloudOptions.DelayVariable] = "soon",
            [CloudOptions.PushEmptyVariable] = "2",
            [CloudOptions.DependencyStatusVariable] = "missing",
        };
        foreach (var (k, v) in vars) Environment.SetEnvironmentVariable(k, v);
        try
        {
            var o = CloudOptions.FromEnvironment();
            // The value after a name tells whether the operation hangs: a plain "getToken" gives
            // false and the ":hang" suffix gives true. The space after the comma is trimmed.
            Assert.Equal(new Dictionary<string, bool> { ["getToken"] = false, ["fetchAndActivate"] = true }, o.Failing);
            // "soon" is not a number, so the delay stays at its default of 5 and an error is
            // logged.
            Assert.Equal(5, o.DelayMs);
            Assert.Equal(2, o.PushEmptyCount);
            Assert.Equal("missing", o.DependencyStatus);
            Assert.Equal(CloudOptions.DevelopmentAuthKey, o.AuthKey);
            Assert.True(Logged(Engine.LogLevel.Error, CloudOptions.DelayVariable + " must be a number of milliseconds"));
        }
        finally
        {
            foreach (var k in vars.Keys) Environment.SetEnvironmentVariable(k, null);
        }
    }

    [Fact]
    public void A_fetch_inside_the_minimum_interval_fetches_nothing_and_what_was_kept_survives_a_restart()
    {
        var server = Path.Combine(DataDir, "server.json");
        File.WriteAllText(server, "{\"greeting\":\"hi\",\"limits\":{\"max\":3},\"on\":true}");
        var options = new CloudOptions { DelayMs = 0, RemoteConfigFile = server };
        var cloud = new DesktopCloud(options);
        Await(cloud.SetDefaultsAsync(new Dictionary<string, object?> { ["greeting"] = "hello", ["speed"] = 1.5 }));
        Assert.Equal(("hello", CloudValueSource.Default), (cloud.GetValue("greeting").StringValue, cloud.GetValue("greeting").Source));

        Assert.True(Await(cloud.FetchAndActivateAsync()));
        // The second call falls inside the minimum interval, so it returns false and FetchCount
        // stays at 1.
        Assert.False(Await(cloud.FetchAndActivateAsync()));
        Assert.Equal(1, cloud.FetchCount);
        Assert.Equal(("hi", CloudValueSource.Remote), (cloud.GetValue("greeting").StringValue, cloud.GetValue("greeting").Source));
        // A nested object is handed out as its JSON text.
        Assert.Equal("{\"max\":3}", cloud.GetValue("limits").StringValue);
        Assert.True(cloud.GetValue("on").BooleanValue);
        Assert.Equal(CloudValueSource.Static, cloud.GetValue("absent").Source);
        var token = Await(cloud.GetTokenAsync());
        var instance = Await(cloud.GetAppInstanceIdAsync());

        var again = new DesktopCloud(options);
        Assert.Equal("hi", again.GetValue("greeting").StringValue);
        Assert.Equal(CloudFetchStatus.Success, again.Info.LastFetchStatus);
        Assert.Equal(token, Await(again.GetTokenAsync()));
        Assert.Equal(instance, Await(again.GetAppInstanceIdAsync()));
        // The restored values were already active, so there is nothing new to activate.
        Assert.False(Await(again.ActivateAsync()));

        File.WriteAllText(server, "{ broken");
        // Has to come before the fetch: within the minimum interval the broken file would not be
        // read and no failure would show.
        Await(again.SetConfigSettingsAsync(60000, 0));
        var failure = Assert.Throws<CloudException>(() => Await(again.FetchAndActivateAsync()));
        Assert.Equal("fetchAndActivate", failure.Operation);
        Assert.Equal(CloudFetchStatus.Failure, again.Info.LastFetchStatus);
        // A failed fetch leaves the last activated values in force.
        Assert.Equal("hi", again.GetValue("greeting").StringValue);
    }

    [Fact]
    public void Failing_operations_fail_by_name_hanging_ones_never_answer_and_crash_reports_reach_the_file()
    {
        var cloud = new DesktopCloud(new CloudOptions { DelayMs = 0 }.Fail("getToken").Fail("activate", hang: true));

        Assert.Equal("getToken", Assert.Throws<CloudException>(() => Await(cloud.GetTokenAsync())).Operation);
        var hanging = cloud.ActivateAsync();
        // With DelayMs at 0 a normal operation would be finished well within 50 ms.
        Thread.Sleep(50);
        Assert.False(hanging.IsCompleted);

        try
        {
            // Thrown and caught, not just constructed, so that it carries a stack trace; the
            // method name looked for in the crash file comes from there.
            throw new InvalidOperationException("broken save");
        }
        catch (InvalidOperationException e)
        {
            cloud.CrashLogException(e);
        }
        var file = File.ReadAllText(Path.Combine(DataDir, DesktopCloud.StateFolder, DesktopCloud.CrashLogFileName));
        Assert.Contains("System.InvalidOperationException: broken save", file);
        Assert.Contains(nameof(Failing_operations_fail_by_name_hanging_ones_never_answer_and_crash_reports_reach_the_file), file);
        Assert.Single(cloud.Exceptions);
    }
}
