/*
 * Sets up the partner SDKs that work beside the mediation network. The Amazon adapter is used
 * throughout an ad's life: before a load it asks for a bid, waits a limited time and leaves the
 * response or the error on the mediation unit for the load that follows. The Pangle and Pubmatic
 * adapters act once, during initialisation, by passing on settings. They tolerate missing
 * preconditions differently: Amazon throws without an app id, whereas Pangle skips when there is
 * no Java bridge and Pubmatic skips without a store URL.
 */
using Engine;
using Orvo.Pellix.Platform.Tools;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using Orvo.SDK.Framework.Utils.Extensions;
using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>Header bidding: before each load a bid is asked for and handed to the mediation unit as a local extra.</summary>
public sealed class MaxCustomAmazon
{
    private const string Tag = "MaxCustomAmazon";

    /// <summary>How long one bid may take before the load goes on without it.</summary>
    public static TimeSpan BidTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Whether the device counts as a tablet for the banner size (tests replace it).</summary>
    public static Func<bool> IsTablet { get; set; } = static () => PlatformUtils.IsTablet;

    /// <summary>
    /// An explicit appId wins; otherwise it is looked up in the ads manager's profile and, if that
    /// is null, in the app specification's.
    /// </summary>
    public MaxCustomAmazon(bool isDebug, string? appId = null)
    {
        appId ??= ((AdsManager.Instance?.AdsProfile ?? OrvoSdk.Instance?.AdsProfile) as AdsProfile)?.AmazonAppId?.Id;
        // Checked outside the try so that callers see InvalidArgument and not the
        // InitializationFailed that wraps errors of the SDK itself.
        if (string.IsNullOrEmpty(appId)) throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "Amazon应用ID不能为空");
        try
        {
            var amazon = AdPartners.Amazon;
            amazon.Initialize(appId);
            if (isDebug)
            {
                // Both switches are only ever turned on here; without debug mode the partner's own
                // defaults stay in force.
                amazon.SetTesting(true);
                amazon.SetLogging(true);
            }
            SdkLog.I(string.Format("Amazon SDK初始化成功，调试模式: {0}", isDebug), Tag);
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.InitializationFailed, null, null, "Amazon SDK初始化失败", new[] { MaxAdsException.Kv("isDebug", isDebug) }, e);
        }
    }

    /// <summary>
    /// A tablet asks for 728 by 90 and other devices for 320 by 50. IsTablet is evaluated per
    /// request, so replacing it affects the next bid.
    /// </summary>
    public Task<bool> RequestBanner(AdUnitId? adUnitId, AdSlotId? adSlotId)
    {
        var (w, h) = IsTablet() ? (728, 90) : (320, 50);
        return Request(adUnitId, adSlotId, "banner", w, h, "Amazon横幅广告");
    }

    public Task<bool> RequestInterstitial(AdUnitId? adUnitId, AdSlotId? adSlotId) => Request(adUnitId, adSlotId, "interstitial", 0, 0, "Amazon插屏广告");

    public Task<bool> RequestRewardedVideo(AdUnitId? adUnitId, AdSlotId? adSlotId) => Request(adUnitId, adSlotId, "video", 320, 480, "Amazon激励视频广告");

    /// <summary>
    /// Returns true when a bid was attached and false when it failed or came too late, which
    /// callers treat as permission to load without it. It throws only for missing ids or when an
    /// SDK call itself fails.
    /// </summary>
    private static async Task<bool> Request(AdUnitId? adUnitId, AdSlotId? adSlotId, string format, int w, int h, string word)
    {
        if (adUnitId == null || adSlotId == null)
            throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告ID不能为空",
                new[] { MaxAdsException.Kv("hasAdUnitId", adUnitId != null), MaxAdsException.Kv("hasAdSlotId", adSlotId != null) });
        var unit = adUnitId.Id;
        // Carries response and error together, so either outcome completes the task normally;
        // TrySetResult ignores a second or late callback instead of throwing.
        var done = new TaskCompletionSource<(string? Response, string? Error)>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            AdPartners.Amazon.RequestBid(adSlotId.Id, format, w, h, (response, error) => done.TrySetResult((response, error)));
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.LoadFailed, null, null, word + "请求失败",
                new[] { MaxAdsException.Kv("adUnitId", unit), MaxAdsException.Kv("adSlotId", adSlotId.Id) }, e);
        }
        // Which task won is not used, because the next step looks at the bid itself. With the
        // default limit a bid after 1 second ends the wait there, and one after 4 seconds is
        // ignored because the code moved on at 3.
        await Task.WhenAny(done.Task, FrameTask.Delay((float)BidTimeout.TotalSeconds, ignoreTimeScale: true));
        // A bid already answered counts even when the limit's wake-up got here first.
        var (resp, err) = done.Task.IsCompleted ? await done.Task : (null, "timeout");
        // The wait may resume on another thread, so the main thread is regained before the network
        // is touched.
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (resp != null)
        {
            // Stored under the unit's id before this method returns, because the caller sends the
            // load right afterwards and the bid has to be in place by then.
            AdNetwork.Current.SetLocalExtraParameter(unit, "amazon_ad_response", resp);
            SdkLog.I(word + "请求成功，广告单元ID: " + unit, Tag);
            return true;
        }
        // The absence of a response decides this branch, even if the partner gave no error text;
        // after the time limit the error is "timeout".
        AdNetwork.Current.SetLocalExtraParameter(unit, "amazon_ad_error", err);
        SdkLog.E(word + "请求失败，广告单元ID: " + unit + ", 错误: " + err, Tag);
        return false;
    }
}

/// <summary>Pangle's debug logging and audience flag, set through its Android configuration class.</summary>
public sealed class MaxCustomPangle
{
    private const string Tag = "MaxCustomPangle";

    /// <summary>
    /// Without a Java bridge it logs and returns normally, so initialisation goes on. Where the
    /// bridge exists, a missing class or a failed call throws, and that stops InitSdk.
    /// </summary>
    public void InitAndroidConfig(bool debugMode, int audienceFlag)
    {
        if (!JavaBridge.IsAvailable)
        {
            SdkLog.I("穿山甲SDK的Android配置只在Android上进行, 已跳过", Tag);
            return;
        }
        try
        {
            var cls = JavaBridge.FindClass(AdPartners.PangleConfigClass);
            cls.CallStatic("debugLog", debugMode);
            SdkLog.I("穿山甲SDK调试模式已" + (debugMode ? "启用" : "禁用"), Tag);
            cls.CallStatic("updateAudienceFlag", audienceFlag);
            SdkLog.I(string.Format("穿山甲SDK受众标识已设置: {0}", audienceFlag), Tag);
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.InitializationFailed, null, null, "穿山甲SDK初始化失败",
                new[] { MaxAdsException.Kv("debugMode", debugMode), MaxAdsException.Kv("audienceFlag", audienceFlag), MaxAdsException.Kv("packageName", AdPartners.PangleConfigClass) }, e);
        }
    }
}

/// <summary>Pubmatic's application information: the app's store URL.</summary>
public sealed class MaxCustomPubmatic
{
    public MaxCustomPubmatic(string? storeUrl)
    {
        // An empty URL leaves the static property as it was and does not throw, so the rest of the
        // initialisation is unaffected.
        if (string.IsNullOrEmpty(storeUrl))
        {
            LogConsole.Warning("[Ads][Pubmatic] storeUrl is Empty, will not initial Pubmatic SDK !!!");
            return;
        }
        AdPartners.PubmaticStoreUrl = storeUrl;
    }
}
