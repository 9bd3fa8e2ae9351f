/*
 * Drives paid ad impressions through the ads manager and checks what reaches the stored revenue
 * totals, the cloud events and the purchase log. A test calls Started to bring the manager up over
 * a scripted ads SDK, raises impressions through Sdk.Paid, then steps frames until the expected
 * events or totals appear. The totals live in the property store, so a test can seed one before
 * its impression and read it back afterwards. SlowReads takes the place of that store in the test
 * where two impressions overlap.
 */
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Fixtures;

namespace Orvo.Tests.AdsManagerTests;

public sealed class ReportingTests : AdsTest
{
    /// <summary>
    /// The revenue is formatted with the invariant culture, because a decimal comma would break the
    /// JSON number. The network and id are inserted without escaping, so they must not contain
    /// quotes or backslashes.
    /// </summary>
    private static ImpressionData Paid(double revenue, string network = "net", string id = "cr-1")
        => ImpressionData.FromJson("{\"ad_platform\":\"MAX\",\"id\":\"" + id + "\",\"adunit_id\":\"unit\",\"adunit_format\":\"REWARDED\",\"currency\":\"USD\","
            + "\"publisher_revenue\":" + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"network_name\":\"" + network + "\"}");

    private void Impressions(params double[] revenues)
    {
        // Waiting inside the loop finishes one impression before the next is raised, so the totals
        // grow in a known order. The continuation also completes when the Paid task fails, so such
        // a failure shows up in the later assertions and not here.
        foreach (var r in revenues) Wait(Sdk.Paid(Paid(r)).ContinueWith(_ => true));
    }

    /// <summary>
    /// The fallback of -100 is no value a total takes in these tests, so reading it back means that
    /// the key was never stored.
    /// </summary>
    private double Total(PropertyKey key) => Wait(Props.GetDouble(key, -100));

    /// <summary>
    /// Single makes this throw when a matching event has no "value" parameter or more than one.
    /// </summary>
    private List<double> Values(string name)
        => Cloud.Events.Where(e => e.Name == name).Select(e => Convert.ToDouble(e.Parameters.Single(p => p.Name == "value").Value)).ToList();

    private void Started(Deployment? deployment = null)
    {
        Network(NetworkConnection.Wifi);
        MakeAds(new ScriptedAdsSdk(), deployment);
        var init = Manager.Initialize(null);
        // Waiting for the listener as well as the task keeps a test from raising an impression
        // before anything listens for it.
        StepUntil(() => init.IsCompleted && Sdk.Listener != null, "the start", 0f);
    }

    [Fact]
    public void Three_tenths_of_a_cent_reach_the_cent_total_on_the_third_impression_and_the_cent_total_starts_again()
    {
        Started();
        // The running sum goes 0.004, 0.008, 0.012 and passes 0.01 only on the third impression.
        // The event carries the whole 0.012, after which the 001 total is back at 0. The 020 total
        // keeps 0.012, being far below its own limit of 0.2.
        Impressions(0.004, 0.004, 0.004);
        StepUntil(() => Values("tch_ad_rev_roas_001").Count == 1, "the cent event", 0f);
        Assert.Equal(0.012, Values("tch_ad_rev_roas_001")[0], 6);
        Assert.Equal(0, Total(PropertyKeys.TotalRevenue001));
        Assert.Equal(0.012, Total(PropertyKeys.TotalRevenue020), 6);
        Assert.Equal(3, Cloud.Events.Count(e => e.Name == "ad_impression"));
    }

    [Theory]
    [InlineData(7.0)]
    [InlineData(-1.0)]
    public void Abnormal_and_malformed_revenue_send_the_impression_but_change_no_total(double revenue)
    {
        Started();
        // A seed of half a cent tells an untouched total apart from one that was raised or reset
        // to zero. The 020 total is left unseeded, so the -100 read below shows that nothing was
        // written to it.
        Wait(Props.SetDouble(PropertyKeys.TotalRevenue001, 0.005));
        Impressions(revenue);
        // A revenue of 7 must also produce the abnormal event, so the wait includes it. For -1 no
        // such event is expected, so the wait ends on the impression alone.
        StepUntil(() => Cloud.Events.Any(e => e.Name == "ad_impression") && (revenue < 0 || Values("tch_ad_rev_value_abnormal").Count == 1), "the events", 0f);
        Assert.Equal(0.005, Total(PropertyKeys.TotalRevenue001), 6);
        Assert.Equal(-100, Total(PropertyKeys.TotalRevenue020));
        if (revenue < 0) Assert.Empty(Values("tch_ad_rev_value_abnormal"));
    }

    [Fact]
    public void A_total_that_reaches_a_hundred_starts_again_from_the_impression_and_is_reported()
    {
        Started();
        // 99.99 + 0.02 gives 100.01, which is over the limit of 100. The event then carries 0.02
        // and not 100.01, which shows the total restarted from this impression; 0.02 is itself
        // above a cent, so the event goes out at once.
        Wait(Props.SetDouble(PropertyKeys.TotalRevenue001, 99.99));
        Impressions(0.02);
        StepUntil(() => Values("tch_ad_rev_roas_001").Count == 1, "the cent event", 0f);
        Assert.Equal(0.02, Values("tch_ad_rev_roas_001")[0], 6);
        Assert.Contains(Cloud.Exceptions, c => c.ToString().Contains("PublisherRevenue 001 exceeds 100", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void The_deployment_chooses_which_total_also_logs_a_purchase(int trigger, int purchases)
    {
        Started(new Deployment(purchaseEventTrigger: trigger));
        // 0.25 passes both the 0.01 and the 0.2 limit in one impression, so both totals are
        // reported and the trigger alone decides the purchases: none for 0, one for 1 or 2.
        Impressions(0.25);
        StepUntil(() => Values("tch_ad_rev_roas_02").Count == 1, "the 0.2 event", 0f);
        var logged = AppEvents.Calls.Where(c => c.Call == "logPurchase").ToList();
        Assert.Equal(purchases, logged.Count);
        if (purchases == 1) Assert.Equal(0.25, Convert.ToDouble(logged[0].Value), 5);
    }

    [Fact]
    public void Two_impressions_that_overlap_the_stores_wait_both_count()
    {
        // The slow store has to be in place before Started, so that the manager starts with it.
        // The totals are then read through AppProperty.Instance, since Total reads Props instead.
        AppProperty.SetMock(new SlowReads());
        Started();
        // The second impression is raised without waiting for the first, so both can read the old
        // total before either writes. A lost update would leave 0.003 or 0.004 where 0.007 is due.
        var a = Sdk.Paid(Paid(0.003));
        var b = Sdk.Paid(Paid(0.004));
        StepUntil(() => a.IsCompleted && b.IsCompleted, "both impressions", 0f);
        // 0.0065 lies above either impression alone and just below their sum, so the wait ends
        // only once both are counted. The sum stays under a cent, so the 001 total has not been
        // reset either.
        StepUntil(() => Wait(AppProperty.Instance.GetDouble(PropertyKeys.TotalRevenue020, 0)) > 0.0065, "both counted", 0f);
        Assert.Equal(0.007, Wait(AppProperty.Instance.GetDouble(PropertyKeys.TotalRevenue001, 0)), 6);
    }

    [Fact]
    public void Facebook_revenue_stores_todays_date_and_other_networks_leave_it()
    {
        Started();
        // The Google impression goes first, while the date is still unset, so reading the default
        // 0 proves that it wrote nothing.
        Wait(Sdk.Paid(Paid(0.001, "Google")).ContinueWith(_ => true));
        Assert.Equal(0, Wait(Props.GetInt(PropertyKeys.FbAdRevenuePreviousDate, 0)));
        Wait(Sdk.Paid(Paid(0.001, "Facebook")).ContinueWith(_ => true));
        StepUntil(() => Wait(Props.GetInt(PropertyKeys.FbAdRevenuePreviousDate, 0)) == DateTimeUtils.yyyyMMddNum, "the stored date", 0f);
    }

    [Fact]
    public void Impression_records_read_from_json_keep_their_payload_and_a_malformed_one_reads_as_defaults()
    {
        var d = Paid(0.5);
        Assert.Equal(("MAX", 0.5, "net"), (d.Platform, d.PublisherRevenue, d.NetworkName));
        var derived = d.Derive(0.25);
        Assert.Equal((0.25, "unit"), (derived.PublisherRevenue, derived.UnitId));
        // Unparsable text gives a record with a revenue of -1, the same value that the malformed
        // case above expects to leave the totals alone.
        Assert.Equal(-1, ImpressionData.FromJson("{oops").PublisherRevenue);
        Assert.Equal("cr-1", ImpressionData.FromJson(d.ToJson()).Id);
    }

    /// <summary>A property store whose reads answer one frame later, as the SQLite store answers from its own thread.</summary>
    private sealed class SlowReads() : AppProperty(new Storage(), 16)
    {
        /// <summary>
        /// Writes and bulk reads complete at once; the two single-key reads wait a frame first. The
        /// lock guards the dictionary because calls may come from different threads.
        /// </summary>
        private sealed class Storage : IPropertyStorage
        {
            private readonly Dictionary<PropertyKey, string> _v = new();

            public Task<bool> SetProperty(PropertyKey key, string value)
            {
                lock (_v) _v[key] = value;
                return Task.FromResult(true);
            }

            public async Task<string?> GetProperty(PropertyKey key)
            {
                // The wait comes before the lock, since a lock cannot be held across an await. The
                // value returned is thus the one stored after the frame has passed.
                await FrameTask.NextFrame();
                lock (_v) return _v.TryGetValue(key, out var v) ? v : null;
            }

            public async Task<string> GetOrCreateProperty(PropertyKey key, Func<string> ifAbsent)
            {
                await FrameTask.NextFrame();
                // Lookup and insert share one lock, so callers racing for an absent key get the
                // same string and ifAbsent runs once for it.
                lock (_v) return _v.TryGetValue(key, out var v) ? v : _v[key] = ifAbsent();
            }

            public Task<Dictionary<PropertyKey, string>> GetProperties(IEnumerable<PropertyKey> keys)
            {
                // Keys without a value are left out of the result. A stored key that is listed
                // twice makes ToDictionary throw.
                lock (_v) return Task.FromResult(keys.Where(_v.ContainsKey).ToDictionary(k => k, k => _v[k]));
            }

            public Task<bool> SetProperties(IReadOnlyDictionary<PropertyKey, string> properties)
            {
                lock (_v) foreach (var (k, x) in properties) _v[k] = x;
                return Task.FromResult(true);
            }

            public Task<Dictionary<PropertyKey, string>> GetPropertiesByTag(string tag) => Where(k => k.Tag == tag);
            public Task<Dictionary<PropertyKey, string>> GetPropertiesByUsage(PropertyUsage usage) => Where(k => k.Usage == usage);

            public Task<bool> RemoveProperty(PropertyKey key)
            {
                lock (_v) return Task.FromResult(_v.Remove(key));
            }

            public Task<List<PropertyKey>> RemoveAllWithTag(string tag)
            {
                lock (_v)
                {
                    // The matches are copied to a list first, because it serves both as the work
                    // list for the removal and as the result.
                    var keys = _v.Keys.Where(k => k.Tag == tag).ToList();
                    foreach (var k in keys) _v.Remove(k);
                    return Task.FromResult(keys);
                }
            }

            public Task<Dictionary<PropertyKey, string>> LoadAllProperties() => Where(_ => true);

            public Task ClearProperties()
            {
                lock (_v) _v.Clear();
                return Task.CompletedTask;
            }

            private Task<Dictionary<PropertyKey, string>> Where(Func<PropertyKey, bool> test)
            {
                // ToDictionary completes the filtering inside the lock and hands out a copy, so a
                // caller cannot alter the store through it.
                lock (_v) return Task.FromResult(_v.Where(p => test(p.Key)).ToDictionary(p => p.Key, p => p.Value));
            }
        }
    }
}
