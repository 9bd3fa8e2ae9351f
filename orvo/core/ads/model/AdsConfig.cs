/*
 * Holds the remotely tuned settings for banner, interstitial and rewarded ads and answers whether
 * an ad request may go ahead. Text enters through each part's FromJson, which passes it to
 * AdsConfigJson.Parse, and AdsConfig bundles the three results. Values are set through init
 * members at construction, and CopyWith builds a changed copy. Each Check combines the part's own
 * tests with an optional validator from the caller into an AdCause. The interstitial part adds a
 * list of enabled scenes and works out the gap between full-screen ads for a scene.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Core.Ads.Handler.Cache;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Model;

/// <summary>The three remotely tuned ad configurations; each part keeps its defaults where the remote text is silent.</summary>
public sealed class AdsConfig
{
    /// <summary>
    /// One shared instance built from the property defaults; use CopyWith to get a variation of it.
    /// </summary>
    public static readonly AdsConfig Default = new(new AdBannerConfig(), new AdInterstitialConfig(), new AdRewardedConfig());

    public AdsConfig(AdBannerConfig bannerConfig, AdInterstitialConfig interstitialConfig, AdRewardedConfig rewardedConfig)
    {
        // A null part is replaced by its defaults, so the three properties can be read without
        // null checks.
        BannerConfig = bannerConfig ?? new AdBannerConfig();
        InterstitialConfig = interstitialConfig ?? new AdInterstitialConfig();
        RewardedConfig = rewardedConfig ?? new AdRewardedConfig();
    }

    public AdBannerConfig BannerConfig { get; }
    public AdInterstitialConfig InterstitialConfig { get; }
    public AdRewardedConfig RewardedConfig { get; }

    /// <summary>
    /// A null argument keeps the present part, and a kept part is the same object in both
    /// configurations, not a clone.
    /// </summary>
    public AdsConfig CopyWith(AdBannerConfig? bannerConfig = null, AdInterstitialConfig? interstitialConfig = null, AdRewardedConfig? rewardedConfig = null)
        => new(bannerConfig ?? BannerConfig, interstitialConfig ?? InterstitialConfig, rewardedConfig ?? RewardedConfig);
}

/// <summary>Shared reading of the three configurations: a missing member keeps its default, null or malformed text gives the defaults.</summary>
internal static class AdsConfigJson
{
    /// <summary>
    /// Lets numbers arrive in quotes, so "free_s":"600" reads as 600. Booleans gain nothing from
    /// it: "amazon_enable":"true" is a JsonException, and Parse then returns the defaults.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    public static T Parse<T>(string? json) where T : new()
    {
        // The serializer throws on null and on blank text, so an unset value is handled here and
        // does not log a warning.
        if (string.IsNullOrWhiteSpace(json)) return new T();
        try
        {
            // The JSON literal null deserializes to a null reference, hence the second fallback.
            return JsonSerializer.Deserialize<T>(json, Options) ?? new T();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // One unreadable member discards the whole text, not just itself: with "free_s":"abc"
            // a valid "validation" beside it is lost too.
            SdkLog.W("Parse ads config error: " + e.Message, AdsManager.Tag);
            return new T();
        }
    }

    /// <summary>
    /// Shares the options with Parse, but they loosen reading alone, so numbers are written without
    /// quotes.
    /// </summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Whether the free time after the first install has passed.</summary>
    public static async Task<bool> FreeTimePassed(int freeInSecond)
    {
        var installedAt = await AppProperty.Instance.GetFirstInstallTime();
        // Both times are in milliseconds. The integer division drops the started second, and
        // reaching the limit counts as passed: with 600, an age of 599999 ms gives 599 and false,
        // while 600000 ms gives 600 and true.
        return (DateTimeUtils.CurrentTimeInMillis - installedAt) / 1000 >= freeInSecond;
    }
}

/// <summary>The banner configuration ("bads_config").</summary>
public sealed class AdBannerConfig
{
    [JsonPropertyName("free_s")] public int FreeInSecond { get; init; } = 600;
    [JsonPropertyName("validation")] public string Validation { get; init; } = "";
    [JsonPropertyName("amazon_enable")] public bool AmazonEnable { get; init; }
    [JsonPropertyName("pubmatic_enable")] public bool PubmaticEnable { get; init; }
    [JsonPropertyName("auto_dispose_interval_m")] public int AutoDisposeIntervalInMinutes { get; init; } = 5;

    public static AdBannerConfig FromJson(string? json) => AdsConfigJson.Parse<AdBannerConfig>(json);

    public string ToJson() => AdsConfigJson.ToJson(this);

    /// <summary>Banners are not shown before the free time has passed, and this build never lets it pass.</summary>
    public Task<bool> CheckFreeTime() => Task.FromResult(false);

    /// <summary>
    /// The free time is asked first, and a refusal there returns InvalidRequest without running the
    /// validator. A null validator counts as consent, and the scene plays no part in the result.
    /// </summary>
    public async Task<AdCause> Check(string scene, AdsValidator? validator)
        => !await CheckFreeTime() ? AdCause.InvalidRequest
            : validator == null || await validator() ? AdCause.Success : AdCause.InvalidRequest;

    /// <summary>
    /// Null keeps the current value, so an empty validation text has to be passed as "" to replace
    /// the old one.
    /// </summary>
    public AdBannerConfig CopyWith(int? freeInSecond = null, string? validation = null, bool? amazonEnable = null, bool? pubmaticEnable = null,
        int? autoDisposeIntervalInMinutes = null) => new()
    {
        FreeInSecond = freeInSecond ?? FreeInSecond, Validation = validation ?? Validation, AmazonEnable = amazonEnable ?? AmazonEnable,
        PubmaticEnable = pubmaticEnable ?? PubmaticEnable, AutoDisposeIntervalInMinutes = autoDisposeIntervalInMinutes ?? AutoDisposeIntervalInMinutes,
    };

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "AdBannerConfig{{FreeInSecond: {0}, Validation: {1}, AmazonEnable: {2}, PubmaticEnable: {3}, AutoDisposeIntervalInMinutes: {4}}}",
            FreeInSecond, Validation, AmazonEnable, PubmaticEnable, AutoDisposeIntervalInMinutes);
}

/// <summary>The interstitial configuration ("iads_config").</summary>
public sealed class AdInterstitialConfig
{
    /// <summary>
    /// Check accepts this scene before it looks at the scene list, the free time or the validator,
    /// and the rewarded Check accepts it too.
    /// </summary>
    public const string DiagnosticScene = "diagnostic";
    public const int MinImpGapInSeconds = 5;
    public const int MaxImpGapInSeconds = 600;

    private readonly List<string> _scenes = new();
    /// <summary>
    /// Ordinal keys make scene names case-sensitive: "Home" and "home" are two entries.
    /// </summary>
    private readonly Dictionary<string, int> _specialScenes = new(StringComparer.Ordinal);

    [JsonPropertyName("free_s")] public int FreeInSecond { get; init; } = 600;
    [JsonPropertyName("validation")] public string Validation { get; init; } = "";

    [JsonPropertyName("scene")]
    public string ScenesString
    {
        get => string.Join("|", _scenes);
        init
        {
            // Empty pieces are dropped, so "a||b" is stored as a and b and reads back as "a|b".
            // Names are not trimmed, so spaces around the bars become part of the name. Null text
            // leaves the list empty.
            _scenes.Clear();
            if (value != null) _scenes.AddRange(value.Split('|', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [JsonPropertyName("sp_scene")]
    public string SpecialScenesString
    {
        get => string.Join(";", _specialScenes.Select(static p => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", p.Key, p.Value)));
        init
        {
            _specialScenes.Clear();
            if (string.IsNullOrEmpty(value)) return;
            try
            {
                foreach (var piece in value.Split(';'))
                {
                    var parts = piece.Split(':');
                    // Keeps pieces of the form name:integer and skips the others:
                    // "home:30;shop:x;a:b:3" leaves just home with 30. A name given twice keeps
                    // its last gap. Gaps are stored as given and brought into range when
                    // GetSceneImpGapInSeconds reads them.
                    if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var gap))
                        _specialScenes[parts[0]] = gap;
                }
            }
            catch (Exception e)
            {
                SdkLog.W("Parse ConfigMap error: " + e.Message);
            }
        }
    }

    [JsonPropertyName("retry_min_s")] public int RetryMinTimeInSecond { get; init; } = 4;
    [JsonPropertyName("retry_max_s")] public int RetryMaxTimeInSecond { get; init; } = 600;
    [JsonPropertyName("amazon_enable")] public bool AmazonEnable { get; init; } = true;

    /// <summary>
    /// Null means that no gap was sent, and GetSceneImpGapInSeconds then turns to the deployment's
    /// value. Null is left out of the written JSON.
    /// </summary>
    [JsonPropertyName("imp_gap_s")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? ImpGapInSeconds { get; init; }

    [JsonPropertyName("ignore_scene_check")] public bool IgnoreSceneCheck { get; init; }

    [JsonIgnore] public IReadOnlyList<string> Scenes => _scenes;

    [JsonIgnore] public IReadOnlyDictionary<string, int> SpecialScenes => _specialScenes;

    /// <summary>
    /// Built from the two numbers on each read; it is kept out of the JSON because they are already
    /// written under their own names.
    /// </summary>
    [JsonIgnore] public RetryConfig RetryConfig => new(RetryMinTimeInSecond, RetryMaxTimeInSecond);

    public static AdInterstitialConfig FromJson(string? json) => AdsConfigJson.Parse<AdInterstitialConfig>(json);

    public string ToJson() => AdsConfigJson.ToJson(this);

    public Task<bool> CheckFreeTime() => AdsConfigJson.FreeTimePassed(FreeInSecond);

    /// <summary>
    /// Applies the free time and validator tests of Check but no scene test, so true here does not
    /// mean that Check will pass for a particular scene.
    /// </summary>
    public async Task<bool> CanPreload(AdsValidator? validator)
    {
        if (!await CheckFreeTime()) return false;
        return validator == null || await validator();
    }

    public bool CheckSceneEnabled(string scene)
    {
        SdkLog.D(string.Format("CheckSceneEnabled: {0} {1} {2}", scene, IgnoreSceneCheck, ScenesString), AdsManager.Tag);
        // The flag enables every scene, even with an empty list. Without it an empty list enables
        // none, and the comparison is exact and case-sensitive.
        return IgnoreSceneCheck || _scenes.Contains(scene);
    }

    public async Task<AdCause> Check(string scene, AdsValidator? validator)
    {
        SdkLog.D(string.Format("check: {0} {1}", scene, ScenesString), AdsManager.Tag);
        if (scene == DiagnosticScene) return AdCause.Success;
        // The order decides which cause is reported: a scene that is not enabled gives
        // DisabledScene even while the free time is still running. The refusals after it share
        // InvalidRequest, and the validator runs last, once the other tests have passed.
        if (!CheckSceneEnabled(scene)) return AdCause.DisabledScene;
        if (!await CheckFreeTime()) return AdCause.InvalidRequest;
        if (validator == null) return AdCause.Success;
        return await validator() ? AdCause.Success : AdCause.InvalidRequest;
    }

    /// <summary>The gap in seconds after a full-screen ad before this scene may show an interstitial, held to 5..600.</summary>
    public int GetSceneImpGapInSeconds(string scene)
    {
        // The first source that has a value wins: the scene's own gap, then the general remote
        // gap, then the running SDK's deployment, then the default of a new Deployment when there
        // is no SDK instance. The null test comes first because a dictionary lookup throws on a
        // null key.
        var gap = scene != null && _specialScenes.TryGetValue(scene, out var special) ? special
            : ImpGapInSeconds ?? OrvoSdk.Instance?.Deployment.FullscreenAdsMinInterval ?? new Deployment().FullscreenAdsMinInterval;
        // The limits hold for each source: "home:2" gives 5, "home:900" gives 600 and "home:30"
        // stays 30.
        return System.Math.Clamp(gap, MinImpGapInSeconds, MaxImpGapInSeconds);
    }

    /// <summary>
    /// Scenes travel through their text form, so the copy fills its own list and dictionary instead
    /// of sharing them. Null keeps a value, which means that an ImpGapInSeconds once set cannot be
    /// turned back to null here, while an empty scenesString does clear the list.
    /// </summary>
    public AdInterstitialConfig CopyWith(int? freeInSecond = null, string? validation = null, string? scenesString = null, string? specialScenesString = null,
        int? retryMinTimeInSecond = null, int? retryMaxTimeInSecond = null, bool? amazonEnable = null, int? impGapInSeconds = null,
        bool? ignoreSceneCheck = null) => new()
    {
        FreeInSecond = freeInSecond ?? FreeInSecond, Validation = validation ?? Validation, ScenesString = scenesString ?? ScenesString,
        SpecialScenesString = specialScenesString ?? SpecialScenesString, RetryMinTimeInSecond = retryMinTimeInSecond ?? RetryMinTimeInSecond,
        RetryMaxTimeInSecond = retryMaxTimeInSecond ?? RetryMaxTimeInSecond, AmazonEnable = amazonEnable ?? AmazonEnable,
        ImpGapInSeconds = impGapInSeconds ?? ImpGapInSeconds, IgnoreSceneCheck = ignoreSceneCheck ?? IgnoreSceneCheck,
    };

    /// <summary>
    /// A short log text; the special scenes, the impression gap and IgnoreSceneCheck are found in
    /// ToJson instead.
    /// </summary>
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture,
            "AdInterstitialConfig{{freeInSecond: {0}, validation: {1}, scenes: {2}, retryMinTimeInSecond: {3}, retryMaxTimeInSecond: {4}, amazonEnable: {5}}}",
            FreeInSecond, Validation, ScenesString, RetryMinTimeInSecond, RetryMaxTimeInSecond, AmazonEnable);
}

/// <summary>The rewarded configuration ("rads_config").</summary>
public sealed class AdRewardedConfig
{
    [JsonPropertyName("retry_min_s")] public int RetryMinTimeInSecond { get; init; } = 4;
    [JsonPropertyName("retry_max_s")] public int RetryMaxTimeInSecond { get; init; } = 600;
    [JsonPropertyName("reset_ads")] public bool ResetAds { get; init; } = true;
    [JsonPropertyName("amazon_enable")] public bool AmazonEnable { get; init; } = true;
    [JsonPropertyName("validation")] public string Validation { get; init; } = "";

    [JsonIgnore] public RetryConfig RetryConfig => new(RetryMinTimeInSecond, RetryMaxTimeInSecond);

    public static AdRewardedConfig FromJson(string? json) => AdsConfigJson.Parse<AdRewardedConfig>(json);

    public string ToJson() => AdsConfigJson.ToJson(this);

    /// <summary>
    /// There is no free time for rewarded ads, so without a validator preloading is allowed at
    /// once.
    /// </summary>
    public async Task<bool> CanPreloadAsync(AdsValidator? validator) => validator == null || await validator();

    public async Task<AdCause> Check(string scene, AdsValidator? validator)
    {
        // No scene list or install age is consulted, so the validator alone can refuse, and the
        // diagnostic scene skips even that.
        if (scene == AdInterstitialConfig.DiagnosticScene || validator == null) return AdCause.Success;
        return await validator() ? AdCause.Success : AdCause.InvalidRequest;
    }

    /// <summary>
    /// Null keeps the current value, so false has to be passed explicitly to switch ResetAds or
    /// AmazonEnable off.
    /// </summary>
    public AdRewardedConfig CopyWith(int? retryMinTimeInSecond = null, int? retryMaxTimeInSecond = null, bool? resetAds = null, bool? amazonEnable = null,
        string? validation = null) => new()
    {
        RetryMinTimeInSecond = retryMinTimeInSecond ?? RetryMinTimeInSecond, RetryMaxTimeInSecond = retryMaxTimeInSecond ?? RetryMaxTimeInSecond,
        ResetAds = resetAds ?? ResetAds, AmazonEnable = amazonEnable ?? AmazonEnable, Validation = validation ?? Validation,
    };

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "AdRewardedConfig{{RetryMinTimeInSecond: {0}, RetryMaxTimeInSecond: {1}, ResetAds: {2}, amazonEnable: {3}}}",
            RetryMinTimeInSecond, RetryMaxTimeInSecond, ResetAds, AmazonEnable);
}
