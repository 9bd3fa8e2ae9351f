/*
 * Pins the values of the Kestrolan app spec and the behaviour of its product table. The spec comes
 * from OrvoSpecFactory by flavour name or from KestrolanAppSpec.Instance, and products turn
 * purchase intents into manifests through an indexed list of builders. The last test checks that
 * the ads SDK key stays out of the log.
 */
using Engine;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Core.Financial.Product;
using Kestrolan.Generated;
using Xunit;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.Tests.Spec;

public sealed class KestrolanSpecTests : OrvoTest
{
    [Fact]
    public void The_main_flavour_is_one_object_and_others_are_refused()
    {
        // The flavour name is matched with its case: "main" gives the same object on both calls,
        // "Main" gives null and an error line.
        Assert.Same(OrvoSpecFactory.Create("main"), OrvoSpecFactory.Create("main"));
        Assert.Null(OrvoSpecFactory.Create("Main"));
        Assert.True(Logged(LogLevel.Error, "Try to create AppSpec but flavor \"Main\" is invalid"));
        var spec = KestrolanAppSpec.Instance;
        Assert.Equal("https://www.kestrolan.example/policy.html", spec.AppDetails.PolicyUrl);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.kestrolan.game", spec.AppDetails.AndroidGooglePlayUrl);
        Assert.Equal(1, spec.Deployment.PersistentLogLevel);
        Assert.True(spec.Deployment.AutoRequestNotificationPermission);
        Assert.False(spec.Deployment.ShouldPreloadInterstitialByChecker);
        var ads = Assert.IsType<AdsProfile>(spec.AdsProfile);
        // Three ad units on two platforms make six ids; counting distinct ones catches an id
        // pasted into two places.
        var units = new[] { ads.BannerId, ads.InterstitialId, ads.RewardsId }.SelectMany(u => new[] { u.Android, u.Ios }).ToList();
        Assert.Equal(6, units.Distinct().Count());
        Assert.All(units, u => Assert.Matches("^[0-9a-f]{16}$", u));
        Assert.Null(ads.AmazonMrecSlotId);
        Assert.Equal("", ads.AmazonAppId!.Android);
    }

    [Fact]
    public void Manifest_builders_answer_only_for_their_own_product()
    {
        var noAds = KestrolanProducts.manifestBuilders[0];
        // A builder handed another product's intent answers with a manifest of category "__empty"
        // instead of null or an exception.
        Assert.Equal("__empty", noAds(KestrolanProducts.Hint1.CreateIntent("shop")).Category);
        var manifest = noAds(KestrolanProducts.NoAds.CreateIntent("shop", sales: true, rate: 0.5));
        Assert.Equal("no_ads", manifest.Category);
        // Values are compared in order, so reordering the extras breaks this as surely as changing
        // one.
        Assert.Equal(new object?[] { "kstl.a.iap.noads1", "shop", 0.5, true, "true" }, manifest.Extras.Values.ToArray());
        Assert.Equal("hint", KestrolanProducts.manifestBuilders[3](KestrolanProducts.Hint99.CreateIntent("shop")).Category);
        // A ProductId built here with hint1's store ids is not taken for a listed product: the
        // builder gives "__empty" and the name lookup null, though the listed Hint1 resolves to
        // "hint1".
        var twin = new ProductId("kstl.a.iap.hint1", "kstl.i.iap.hint1", TransactionAttribute.Consumable);
        Assert.Equal("__empty", KestrolanProducts.manifestBuilders[1](twin.CreateIntent("shop")).Category);
        Assert.Null(Products.GetProductName(twin));
        Assert.Equal("hint1", Products.GetProductName(KestrolanProducts.Hint1));
        Assert.Same(KestrolanProducts.Hint2, Products.GetProductId("hint2"));
        Assert.Null(Products.GetProductId("hint3"));
    }

    [Fact]
    public void Purchase_event_names_of_the_four_products()
        => Assert.Equal(new[] { "iap_iap_noads1", "iap_iap_hint1", "iap_iap_hint2", "iap_iap_hint99" },
            new[] { Products.NoAds, Products.Hint1, Products.Hint2, Products.Hint99 }.Select(p => p.IapEventName));

    [Fact]
    public void No_log_line_holds_the_sdk_key()
    {
        var key = Assert.IsType<AdsProfile>(KestrolanAppSpec.Instance.AdsProfile).MaxSdkKey.Android;
        Assert.Equal(86, key.Length);
        // The key goes through the log twice, once joined into a plain message and once by way of
        // the profile's own text.
        SdkLog.I("key " + key);
        SdkLog.I("profile " + KestrolanAppSpec.Instance.AdsProfile);
        Assert.DoesNotContain(Logs, l => l.Message.Contains(key, StringComparison.Ordinal));
    }
}
