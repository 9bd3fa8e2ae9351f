/*
 * Tests the analytics hub's forwarding of events, ids, screens and exceptions to the cloud
 * service, and its publishing of user identification. Calls go in through the shared
 * OrvoAnalytics.Instance, and the results are read from what Cloud recorded or from the logged
 * messages. The property store is replaced before each test and released in Dispose.
 */
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Property;
using R3;

namespace Orvo.Tests.Startup;

public sealed class AnalyticsHubTests : SdkTest
{
    // A store of this test's own: the hub now also stores user properties, and a store left by an earlier
    // test's start-up is closed.
    public AnalyticsHubTests() => AppProperty.SetMock(new Utils.MemoryProperties());

    public override void Dispose()
    {
        AppProperty.SetMock(null);
        base.Dispose();
    }

    private static OrvoAnalytics Hub => OrvoAnalytics.Instance;

    [Fact]
    public void Calls_reach_the_cloud_analytics_and_crash_reporter_only_where_their_capabilities_allow()
    {
        Hub.LogEventEx("shop_open", "iap_buy", "bulbs", 2.5, new Dictionary<string, object?> { ["kept"] = 1, ["dropped"] = null }, null);
        // This event is limited to the Orvo capabilities, so the cloud must not see it; the single
        // recorded event below is "shop_open".
        Hub.LogEvent("orvo_only", null, new AppEventOptions(AnalyticsCapabilities.OrvoCapabilities));
        Hub.ApplyUserId("user-1", false);
        Hub.ApplyDeviceId("device-9", false);
        // An empty id draws a warning and is not passed on: both cloud user ids still read
        // "user-1" afterwards.
        Hub.ApplyUserId("", false);
        AnalyticsUtils.LogException(new InvalidOperationException("via the utilities"));

        var e = Assert.Single(Cloud.Events);
        Assert.Equal("shop_open", e.Name);
        // The entry with a null value is left out, and category, name and value are added under
        // their own parameter names.
        Assert.Equal(new[] { "kept", "item_category", "item_name", "value" }, e.Parameters.Select(p => p.Name));
        Assert.Equal(("user-1", "user-1"), (Cloud.AnalyticsUserId, Cloud.CrashUserId));
        Assert.Equal("device-9", Cloud.UserProperties["device_id"]);
        Assert.Contains("UserId is empty", Messages());
        Assert.Equal("via the utilities", Assert.Single(Cloud.Exceptions).Message);
    }

    [Fact]
    public void A_screen_is_sent_once_and_an_empty_one_warns_and_becomes_current()
    {
        Hub.SetScreen("GameView", null);
        Hub.SetScreen("GameView", null);
        Hub.SetScreen("", null);

        // The repeated screen and the empty one send nothing, so a single view remains, yet
        // ScreenName does move to the empty text.
        Assert.Equal(new[] { "GameView|KestrolanActivity" }, Cloud.ScreenViews);
        Assert.Contains("ScreenName is empty", Messages());
        Assert.Equal("", Hub.ScreenName);
    }

    [Fact]
    public void The_user_identification_is_published_only_when_a_field_changes()
    {
        var seen = new List<string?>();
        // Subscribing delivers the current state at once, which is why seen[0] is the empty id
        // from before the refresh.
        Hub.ObservableUserIdentification.Subscribe(u => seen.Add(u.FirebaseAppInstanceId));
        var refresh = Hub.RefreshIds();
        StepUntil(() => refresh.IsCompleted, "the refresh");
        // Taken after the refresh, so that the two updates below are measured alone. The first
        // repeats the present values and the second sets just adjustId; neither may publish.
        var published = seen.Count;
        Hub.UpdateUserIdentification(firebaseAppInstanceId: Hub.UserIdentification.FirebaseAppInstanceId, gpsAdId: Hub.UserIdentification.GpsAdId);
        Hub.UpdateUserIdentification(adjustId: "ignored");

        Assert.Equal(published, seen.Count);
        Assert.Equal("", seen[0]);
        Assert.Equal(32, seen[1]!.Length);
        Assert.Equal("ab_color", OrvoAnalytics.BuildOrvoExperimentVariantKey("color"));
    }
}
