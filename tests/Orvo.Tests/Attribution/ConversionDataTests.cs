/*
 * Follows install attribution text from its arrival to the published user properties. Start puts a
 * desktop attribution service in place, starts the SDK and the hub, then prepares and initialises
 * the AppsFlyer transmitter. The tests feed text through the mounted manager, store it beforehand
 * or let the service send it, and read the results from the collector's calls and the stored app
 * properties. Service, conversion data and manager instance are static, so they are reset around
 * each test.
 */
using Engine;
using Orvo.SDK.Framework.Analytics.Appsflyer;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.Tests.AnalyticsHub;
using Platform.Attribution;
using Xunit;

namespace Orvo.Tests.Attribution;

public sealed class ConversionDataTests : HubTest
{
    private const string DevKey = "abcdefghij0123456789XY";
    private const string NonOrganic = "{\"af_status\":\"Non-organic\",\"media_source\":\"ads_net\",\"campaign\":\"spring\"}";

    /// <summary>
    /// Preparation and initialisation each need stepping to finish. The closing assertion proves
    /// that the conversion-data step ran, so no test goes on with properties that were merely not
    /// published yet.
    /// </summary>
    private OrvoAppsflyer Start(ConversionMode mode = ConversionMode.None)
    {
        AttributionService.Current = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir, Conversion = mode });
        MakeSdk();
        StartHub();
        var t = OrvoAppsflyer.Prepare(new AppsFlyerConfig(DevKey, "id000", AppsFlyerStrategy.Create(Array.Empty<AppsflyerEventDefinition>()), false));
        var prepare = t.Prepare();
        StepUntil(() => prepare.IsCompleted, "the preparation");
        var init = t.Initialize();
        StepUntil(() => init.IsCompleted, "the start");
        Step(5);
        Assert.True(Logged(LogLevel.Info, "[Appsflyer]: ConversionData changed: "), "the conversion-data step ran");
        return t;
    }

    /// <summary>
    /// Returns the value published last, or null if there was none. The slice drops the prop: mark,
    /// the key and the equals sign: for af_campaign that is 11 + 6 = 17 characters, which leaves
    /// spring.
    /// </summary>
    private string? Prop(string key)
    {
        lock (Collector.Calls) return Collector.Calls.LastOrDefault(c => c.StartsWith("prop:" + key + "=", StringComparison.Ordinal))?[(key.Length + 6)..];
    }

    private string? Stored() => Wait(Orvo.SDK.Framework.Utils.Property.AppProperty.Instance.GetAppsflyerConversionData())?.RawConversionData;

    public ConversionDataTests()
    {
        OrvoAppsflyer.ResetConversionData();
        OrvoAppsflyerManager.ResetInstance();
    }

    public override void Dispose()
    {
        OrvoAppsflyer.ResetConversionData();
        AttributionService.Current = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir });
        base.Dispose();
    }

    [Fact]
    public void First_launch_is_organic_until_the_callback_then_stores_it_and_publishes_a_repeat_once()
    {
        Start();
        Assert.Equal("organic", Prop("af_media_source"));
        Assert.Equal("unknown", Prop("af_campaign"));
        Assert.Null(Stored());
        var manager = OrvoAppsflyerManager.Instance!;
        manager.OnConversionDataSuccess(NonOrganic);
        Step(3);
        Assert.Equal("ads_net", Prop("af_media_source"));
        Assert.Equal("spring", Prop("af_campaign"));
        Assert.Equal(NonOrganic, Stored());
        // Counting before the repeat lets the test ask that identical text adds no summary,
        // whatever was logged earlier.
        var before = Count(LogLevel.Info, "Conversion Data Summary:");
        manager.OnConversionDataSuccess(NonOrganic);
        Assert.Equal(before, Count(LogLevel.Info, "Conversion Data Summary:"));
    }

    /// <summary>
    /// The text is stored before the start, so this launch takes it and the later Organic callback
    /// changes nothing.
    /// </summary>
    [Fact]
    public void A_stored_text_is_used_on_the_next_launch_without_listening()
    {
        Wait(Orvo.SDK.Framework.Utils.Property.AppProperty.Instance.SetString(OrvoAppsflyerExtension.ConversionDataKey, NonOrganic));
        Start();
        Assert.Equal("ads_net", Prop("af_media_source"));
        OrvoAppsflyerManager.Instance!.OnConversionDataSuccess("{\"af_status\":\"Organic\"}");
        Step(3);
        Assert.Equal("ads_net", Prop("af_media_source"));
    }

    [Fact]
    public void Conversion_data_from_the_service_arrives_through_the_component()
    {
        Start(ConversionMode.NonOrganic);
        StepUntil(() => OrvoAppsflyerManager.Instance!.ConversionData.IsValid, "the conversion data", 0.05f);
        Step(3);
        // Reading unknown shows that data came in: without it the source would still be organic,
        // as on a first launch.
        Assert.Equal("unknown", Prop("af_media_source"));
        Assert.False(OrvoAppsflyerManager.Instance!.ConversionData.IsOrganicInstall);
    }

    [Fact]
    public void A_second_component_destroys_itself()
    {
        var first = OrvoAppsflyerManager.EnsureMounted();
        var second = new GameObject("Appsflyer").AddComponent<OrvoAppsflyerManager>();
        Step(2);
        Assert.Same(first, OrvoAppsflyerManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    /// <summary>
    /// Text that cannot be parsed counts as organic, and non-organic data without a media source
    /// gives null rather than an empty text.
    /// </summary>
    [Theory]
    [InlineData("not json", true, null)]
    [InlineData("{\"af_status\":\"Organic\"}", true, null)]
    [InlineData("{\"af_status\":\"Non-organic\"}", false, null)]
    [InlineData(NonOrganic, false, "ads_net")]
    public void Conversion_text_reads_as_organic_or_not(string raw, bool organic, string? media)
    {
        AttributionService.Current = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir });
        var data = new AppsflyerConversionData(raw);
        Assert.Equal(raw, data.RawConversionData);
        Assert.Equal(organic, data.IsOrganicInstall);
        Assert.Equal(media, data.GetMediaSource());
        // Equality goes by content, as the two values are built separately from one text.
        Assert.Equal(new AppsflyerConversionData(raw), data);
    }
}
