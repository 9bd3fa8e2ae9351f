/*
 * Checks the value semantics of the ad data types: reading ids from JSON, equality, text form,
 * stored enum numbers and the typed getters of a bundle. Each test builds its own values and
 * asserts on them directly, without a manager, an engine loop or stepped frames. The platform
 * registry is the one piece of state that outlives a test, so it is checked for the names it must
 * contain and not for an exact set.
 */
using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.Tests.Ads;

public sealed class AdDataTests : OrvoTest
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("{\"Android\":1,\"Ios\":\"b\"}")]
    [InlineData("{\"Android\":\"a\"")]
    public void FromJson_gives_Invalid_for_anything_but_an_id_object(string? json)
    {
        // Same compares references, so returning a fresh object with equal fields would fail. The
        // rows cover absent keys, an array as root, a number where text is needed and an object
        // cut off before its brace; none may throw.
        Assert.Same(AdUnitId.Invalid, AdUnitId.FromJson(json));
        Assert.Same(MaxSdkKey.Invalid, MaxSdkKey.FromJson(json));
    }

    [Fact]
    public void FromJson_reads_both_values_and_equality_follows_class_and_values()
    {
        var unit = AdUnitId.FromJson("{\"Android\":\"a\",\"Ios\":\"b\"}");
        Assert.Equal(new AdUnitId("a", "b"), unit);
        Assert.True(unit == new AdUnitId("a", "b"));
        // Equal values must hash alike, or a dictionary keyed by ids would miss its entries.
        Assert.Equal(new AdUnitId("a", "b").GetHashCode(), unit.GetHashCode());
        Assert.Equal("a", unit.Id); // the product runs as on Android
        var (android, ios) = unit;
        Assert.Equal(("a", "b"), (android, ios));

        // Both hold "a" and "b", yet differ because equality also compares the class.
        Assert.False(new AdUnitId("a", "b").Equals(new AdSlotId("a", "b")));
        Assert.True(new AdUnitId("a", "b") != new AdSlotId("a", "b"));
        // The comparison is case-sensitive: "b" and "B" make two different ids.
        Assert.NotEqual(new AdUnitId("a", "b"), new AdUnitId("a", "B"));
        // The operator must accept null on either side without dereferencing it.
        Assert.True((AdUnitId?)null == null);
        Assert.False(unit == null);
        Assert.Equal(new AdUnitId(unit), unit);

        // An AdAppId prints the AdUnitId prefix too, followed by only the first of its two values.
        Assert.Equal("AdUnitId{a}", new AdAppId("a", "b").ToString());
        Assert.Equal(new AdId(new AdUnitId("u", "v"), new AdSlotId("s", "t")), new AdId(new AdUnitId("u", "v"), new AdSlotId("s", "t")));
        Assert.NotEqual(new AdId(new AdUnitId("u", "v"), null), new AdId(new AdUnitId("u", "v"), new AdSlotId("s", "t")));
        // A missing slot id prints as nothing after the colon, not as the word null.
        Assert.Equal("AdId{adUnitId: AdUnitId{u}, amazonAdSlotId: }", new AdId(new AdUnitId("u", "v"), null).ToString());
    }

    [Fact]
    public void The_sdk_key_is_never_in_its_text()
    {
        const string key = "k3y-Secret-Value-0123456789";
        // The key fills both platform values, so a leak shows whichever of them the text is built
        // from.
        var text = new MaxSdkKey(key, key).ToString();
        Assert.DoesNotContain(key, text);
        Assert.StartsWith("AdUnitId{", text);
    }

    [Fact]
    public void Platforms_are_registered_strategies_are_not()
    {
        // Define looks the name up first and returns the registered instance, so platforms can be
        // compared by reference.
        Assert.Same(AdPlatform.AdPlatform_Max, AdPlatform.Define("MAX"));
        Assert.Same(AdPlatform.Define("X-test"), AdPlatform.Define("X-test"));
        // The registry is the process's: other tests' platforms may be in it too.
        Assert.Subset(AdPlatform.Platforms.Keys.ToHashSet(), new[] { "ADMOB", "AMZ", "IronSource", "FB", "TP", "MAX", "Pangle", "X-test" }.ToHashSet());

        // Define builds a new strategy on each call, even for a name already in use, so reference
        // comparison does not work here.
        Assert.NotSame(AdStrategy.AdStrategy_Default, AdStrategy.Define("Default"));
        Assert.NotSame(AdStrategy.Define("Default"), AdStrategy.Define("Default"));
        Assert.Equal("Mab", AdStrategy.AdStrategy_Multiple.Name);
    }

    [Fact]
    public void Enumerations_keep_their_stored_numbers()
    {
        Assert.Equal(-100, (int)AdState.Unknown);
        Assert.Equal(3, (int)AdState.Loaded);
        // The 22 values must be exactly 0 to 21, with no gap or duplicate, which agrees with
        // InvalidInstance being 21 below.
        Assert.Equal(Enumerable.Range(0, 22), Enum.GetValues<AdCause>().Select(c => (int)c).Order());
        Assert.Equal(15, (int)AdCause.Conflict);
        Assert.Equal(21, (int)AdCause.InvalidInstance);
        Assert.Equal(7, (int)AdEvent.AdAmazonRequestCompleted);
        Assert.Equal(4, (int)AdType.Native);
        Assert.Equal("rewarded_video", AdTypeName.Rewarded);
    }

    [Fact]
    public void Bundle_getters_convert_and_fall_back()
    {
        var bundle = new AdsBundle(null, new Dictionary<object, object?>
        {
            ["text7"] = "7",
            ["int"] = 3,
            ["flag"] = "true",
            ["ms"] = 1234L,
            ["none"] = null,
        });

        // The key "k" is absent, so the fallback 5 comes back.
        Assert.Equal(5, bundle.GetInt("k", 5));
        Assert.Equal(7, bundle.GetInt("text7", 5));
        Assert.Equal(3.0, bundle.GetDouble("int"));
        Assert.True(bundle.GetBool("flag"));
        Assert.Equal("1234", bundle.GetString("ms"));
        // A key stored with null counts as absent and gives the fallback.
        Assert.Equal("d", bundle.GetString("none", "d"));
        Assert.Equal("d", bundle.GetString("missing", "d"));
        Assert.False(bundle.GetValue("int", false)); // an int is no bool: no conversion here
        Assert.Equal(1234L, bundle.GetValue("ms", 0L));
        // The fallback covers absent values only: text that is present but is no number, here
        // "true", throws.
        Assert.Throws<FormatException>(() => bundle.GetInt("flag"));
        // Leaving the arguments out gives an empty collection, not null.
        Assert.Empty(new AdsBundle(null).Arguments);
    }

    [Fact]
    public void Results_print_type_cause_and_detail()
    {
        // The null InternalCause leaves its place in the text empty.
        Assert.Equal("AdsResult{Type: Interstitial, Cause: NoAds, InternalCause: }", AdsResult.Build(AdType.Interstitial, AdCause.NoAds).ToString());
        var ok = AdsResult.Success(AdType.Rewarded);
        Assert.Equal((AdType.Rewarded, AdCause.Success), (ok.Type, ok.Cause));
        Assert.Null(ok.InternalCause);
    }
}
