/*
 * Runs ConsentManager over the real OrvoConsentFlow and a DesktopConsent plugin, so one request
 * passes through manager, flow, bridge and plugin and back. Install wires these in order, and Run
 * steps frames until a task ends. Two stores are in play: the manager keeps its weekly gate in the
 * in-memory properties, while the plugin keeps the purposes in a file under DataDir. Several tests
 * depend on the two disagreeing.
 */
using Engine;
using Kestrolan.Fixtures;
using Orvo.Consent;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Startup;
using Orvo.Tests.Utils;
using Platform.Bridge;
using Platform.Plugins;

namespace Orvo.Tests.Bridges;

/// <summary>The consent manager over the installed consent flow and the desktop consent plugin.</summary>
public sealed class ConsentManagerFlowTests : SdkTest
{
    private readonly MemoryProperties _store = new();

    public ConsentManagerFlowTests()
    {
        JavaBridge.Reset();
        AppProperty.SetMock(_store);
    }

    public override void Dispose()
    {
        AppProperty.SetMock(null);
        ConsentFlow.Instance = OrvoConsentFlow.ResetForTests();
        JavaBridge.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Registers the plugin, then builds the flow over it, then initialises the manager, since each
    /// step uses the one before. Country DE makes consent required.
    /// </summary>
    private DesktopConsent Install(ConsentMode mode)
    {
        var plugin = new DesktopConsent(new ConsentSetting { Mode = mode, DelayMs = 0, Country = "DE" });
        JavaBridge.Register(plugin.ToJavaClass());
        ConsentFlow.Instance = OrvoConsentFlow.ResetForTests();
        Run(ConsentManager.Initialize().ContinueWith(_ => true));
        return plugin;
    }

    /// <summary>
    /// Steps frames, each moving time on by dt, until the task ends. GetResult rethrows the task's
    /// own exception, not an AggregateException.
    /// </summary>
    private static T Run<T>(Task<T> task, float dt = 0f)
    {
        StepUntil(() => task.IsCompleted, "the task", dt);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_granted_consent_is_obtained_stored_and_not_asked_again_this_week()
    {
        var plugin = Install(ConsentMode.Accept);
        Assert.Equal(UMPConsentStatus.Obtained, Run(ConsentManager.RequestConsents(false)));
        Assert.Equal(DesktopConsent.AllGranted, plugin.GetDmaValue());
        Assert.True(Run(_store.IsShownConsent()));

        // The weekly gate answers Unknown without calling the plugin, so the request count stays
        // at 1.
        Assert.Equal(UMPConsentStatus.Unknown, Run(ConsentManager.RequestConsents(false)));
        Assert.Equal(1, plugin.RequestCount);
    }

    public static readonly TheoryData<string> Damage = DamagedFiles.Kinds;

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_consent_is_kept_aside_and_asked_again_though_the_weekly_gate_is_closed(string damage)
    {
        var plugin = Install(ConsentMode.Dialog);
        var request = ConsentManager.RequestConsents(false);
        StepUntil(() => ConsentDialog.Current != null, "the dialog");
        ConsentDialog.Current!.Press("Consent");
        Assert.Equal(UMPConsentStatus.Obtained, Run(request));
        Step(2);

        var path = Path.Combine(DataDir, DesktopConsent.FileName);
        // Write returns the damaged bytes, which must later match the kept copy exactly. The last
        // argument is well-formed JSON of the wrong shape: its purposes are a number, not a
        // string.
        var bytes = DamagedFiles.Write(path, damage, File.ReadAllText(path), "{\"purposes\":1111111111,\"time\":\"now\"}");

        // Not given, and asked again at once: the gate would not ask for a week.
        Assert.Equal("", Run(OrvoConsentFlow.Instance.GetPurposeConsents()));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedFiles.KeptCopiesOf(path))));
        Assert.True(Logged(LogLevel.Warning, "[Consent] the stored consent is damaged"));
        StepUntil(() => ConsentDialog.Current is { } d && d.IsAlive(), "the dialog asked again");
        // The manager's gate is still closed, so the new dialog comes from the plugin alone. That
        // is why the final counts are one request but two dialogs.
        Assert.Equal(UMPConsentStatus.Unknown, Run(ConsentManager.RequestConsents(false)));
        ConsentDialog.Current!.Press("Consent");
        Assert.Equal(DesktopConsent.AllGranted, Run(OrvoConsentFlow.Instance.GetPurposeConsents()));
        Assert.Equal((1, 2), (plugin.RequestCount, plugin.DialogsShown));
    }

    [Fact]
    public void An_unanswered_request_gives_not_available_after_the_managers_limit_and_a_later_one_is_answered()
    {
        var plugin = Install(ConsentMode.Never);
        var request = ConsentManager.RequestGdpr(null, null, false);
        // 290 frames of one second stay just inside the manager's five-minute limit; the Run below
        // carries on past it.
        Step(290, 1f);
        Assert.False(request.IsCompleted);
        Assert.Equal((int)UMPConsentStatus.NotAvailable, Run(request, 1f));

        // The player answers later (the plugin keeps it); the next request finds it.
        plugin.Store("1111100000");
        Step(3);
        Assert.Equal((int)UMPConsentStatus.Obtained, Run(ConsentManager.RequestGdpr(null, null, false)));
        Assert.Equal("1111100000", Run(OrvoConsentFlow.Instance.GetPurposeConsents()));
    }
}
