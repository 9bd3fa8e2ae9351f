/*
 * Follows the user's consent from PrivacyAndroid through a class registered on JavaBridge to the
 * setter behind it. The constructor resets the bridge and installs a fresh desktop network,
 * because both are static state shared between tests, and Dispose resets them again. The first
 * test goes all the way to a shown ad; the other two register their own setter to see what happens
 * when the class is missing or the setter throws.
 */
using Engine;
using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using Platform.Bridge;
using Xunit;

namespace Orvo.Tests.Ads.Max;

/// <summary>The user's consent on its way from the privacy agent over the Java bridge to the ad network.</summary>
public sealed class PrivacySettingsTests : OrvoTest
{
    private readonly DesktopAdNetwork _network;

    public PrivacySettingsTests()
    {
        JavaBridge.Reset();
        _network = new DesktopAdNetwork(new AdNetworkSetting { SdkKey = new string('k', 86), LoadMs = 100 });
        AdNetwork.Current = _network;
    }

    public override void Dispose()
    {
        // The replacement network carries no consent from this test into the next one.
        JavaBridge.Reset();
        AdNetwork.Current = new DesktopAdNetwork(new AdNetworkSetting());
        base.Dispose();
    }

    [Fact]
    public void Accept_and_refuse_reach_the_network_and_a_refused_consent_shows_unpersonalised_ads()
    {
        var privacy = new PrivacyAndroid();
        privacy.AfterAcceptPrivacy();
        Assert.True(_network.UserConsent);
        privacy.AfterRefusePrivacy();
        Assert.False(_network.UserConsent);
        Assert.Equal(new[] { "user consent True", "user consent False" }, _network.Calls.Where(c => c.StartsWith("user consent", StringComparison.Ordinal)));
        // The text after the last "] " is compared, which strips the log prefix and leaves the
        // bare message.
        Assert.Equal(new[] { "---AfterAcceptPrivacy--- start", "---AfterAcceptPrivacy--- end", "---AfterRefusePrivacy--- start", "---AfterRefusePrivacy--- end" },
            Logs.Where(l => l.Message.Contains("[PrivacyAndroid]", StringComparison.Ordinal)).Select(l => l.Message[(l.Message.LastIndexOf("] ", StringComparison.Ordinal) + 2)..]));

        // The ad is made after the refusal, so the last consent given is the one that must mark it
        // as non-personalised.
        var ad = new MaxInterstitial(new AdUnitId("a9b2c3d4e5f60718", "b99add27df592827"), null, null);
        ad.Init();
        Wait(ad.Load());
        StepUntil(() => ad.GetState().Result == AdState.Loaded, "the load");
        Assert.Equal(AdCause.Success, Wait(ad.Show("menu", true, null)));
        Assert.True(_network.Showing!.NonPersonalised);
    }

    [Fact]
    public void A_missing_class_is_logged_and_looked_up_again_and_a_found_one_is_kept()
    {
        JavaBridge.Unregister(AdPartners.PrivacySettingsClass);
        var privacy = new PrivacyAndroid();
        privacy.AfterAcceptPrivacy();
        Assert.True(Logged(LogLevel.Error, "获取Android Activity失败: class not found: " + AdPartners.PrivacySettingsClass));
        // The end line proves that the failed lookup did not escape from AfterAcceptPrivacy.
        Assert.True(Logged(LogLevel.Info, "---AfterAcceptPrivacy--- end"));

        var seen = new List<bool>();
        AdPartners.RegisterPrivacySettings(seen.Add);
        privacy.AfterRefusePrivacy();
        // The class is gone from the bridge again, yet the next call must still arrive, because
        // this privacy object keeps the class it found.
        JavaBridge.Unregister(AdPartners.PrivacySettingsClass);
        privacy.AfterAcceptPrivacy();
        // The first acceptance is lost and not replayed, so the list starts with the refusal. The
        // network stays at null because the setter registered here fills the list instead.
        Assert.Equal(new[] { false, true }, seen);
        Assert.Null(_network.UserConsent);
    }

    [Fact]
    public void A_setter_that_throws_is_logged_and_the_next_call_goes_through()
    {
        var fail = true;
        var seen = new List<bool>();
        AdPartners.RegisterPrivacySettings(consent =>
        {
            if (fail) throw new InvalidOperationException("the settings store is locked");
            seen.Add(consent);
        });
        var privacy = new PrivacyAndroid();
        privacy.AfterRefusePrivacy();
        Assert.True(Logged(LogLevel.Error, "setHasUserConsent threw InvalidOperationException: the settings store is locked"));
        fail = false;
        privacy.AfterAcceptPrivacy();
        // The refusal that failed is not sent again later; just the new consent arrives.
        Assert.Equal(new[] { true }, seen);
    }
}
