/*
 * Turns facts about the app, device and user into integer-coded segments, keys 6 to 12, for the ad
 * mediation network. CreateMaxSegments makes one builder and runs the extension methods on it in
 * turn, each inside Step or StepAsync, so a fact that throws costs only its own segment. Each fact
 * is read through a replaceable static delegate, encoded as an integer and passed to AddSegment,
 * which checks key and values before the builder takes them. Build then returns the collected
 * list.
 */
using System.Globalization;
using Engine;
using Orvo.Pellix.Platform.Tools;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Platform.Ads;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>The lifetime-day buckets of the audience segment.</summary>
public static class LTSamples
{
    /// <summary>
    /// The order must stay ascending, because NearestLt searches by halving. The 13 entries also
    /// match the bounds 0 and 12 in AddLtSegment, so a new sample means changing those too.
    /// </summary>
    public static readonly IReadOnlyList<int> Values = new[] { 0, 1, 2, 3, 4, 5, 6, 14, 30, 60, 90, 120, 180 };
}

/// <summary>The network segment's codes per network name.</summary>
public static class ConnectionSegmentMap
{
    /// <summary>
    /// Names are matched by exact case, so "WiFi" is not found and AddNetworkNameSegment sends 0
    /// for it, the same code as "none".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> Values = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["none"] = 0, ["wifi"] = 1, ["mobile"] = 2, ["ethernet"] = 3, ["bluetooth"] = 4, ["wifi-vpn"] = 9, ["mobile-vpn"] = 10, ["ethernet-vpn"] = 11,
    };
}

/// <summary>Collects audience segments for the mediation network.</summary>
public sealed class MaxSegmentCollectionBuilder
{
    private readonly List<AdSegment> _segments = new();

    internal void Add(AdSegment segment) => _segments.Add(segment);

    /// <summary>
    /// Returns a copy, so segments added later do not change a list already handed out.
    /// </summary>
    public IReadOnlyList<AdSegment> Build() => _segments.ToArray();
}

/// <summary>
/// One fact per method, each adding its segment or, when the fact cannot be had, a warning and nothing. The facts
/// come from the sources below, which tests replace.
/// </summary>
public static class MaxSegmentCollectionBuilderExtensions
{
    private const string Tag = "MaxSegments";

    public static Func<string> BuildNumber { get; set; } = static () => OrvoSettings.Instance.BuildNumber.Get();
    public static Func<string> OsVersion { get; set; } = static () => PlatformUtils.OSVersion;
    public static Func<PlatformKind> Platform { get; set; } = static () => Application.platform;
    public static Func<Task<bool>> IsPaidUser { get; set; } = static () => AppProperty.Instance.IsPaidUser();
    public static Func<Task<int>> LtDays { get; set; } = static () => AppProperty.Instance.CalculateLtDays();
    public static Func<string> NetworkName { get; set; } = static () => NetworkUtils.CurrentNetworkName;
    public static Func<Task<int>> FbAdRevenuePreviousDate { get; set; } = static () => AppProperty.Instance.GetInt(PropertyKeys.FbAdRevenuePreviousDate, 0);
    public static Func<string> CountryCode { get; set; } = static () => PlatformUtils.CountryCode;
    public static Func<System.DateTime> Now { get; set; } = static () => System.DateTime.Now;

    public static MaxSegmentCollectionBuilder AddSegment(this MaxSegmentCollectionBuilder builder, int key, IReadOnlyList<int>? values)
    {
        // Keys 6 and 100 are both accepted. A rejected segment is logged and left out, and the
        // builder still comes back so that calls can be chained.
        if (key is < 6 or > 100) SdkLog.W("Segment key is out of range: " + key, Tag);
        else if (values == null || values.Count == 0) SdkLog.W("Segment values cannot be null or empty", Tag);
        else builder.Add(new AdSegment(key, values.ToArray()));
        return builder;
    }

    public static MaxSegmentCollectionBuilder AddBuildNumberSegment(this MaxSegmentCollectionBuilder builder)
    {
        var build = BuildNumber();
        if (string.IsNullOrEmpty(build))
        {
            SdkLog.W("BuildNumber is empty", Tag);
            return builder;
        }
        // Eight characters lose the first two and the last, so "24123456" gives "12345"; any other
        // length is parsed whole.
        var digits = build.Length == 8 ? build.Substring(2, 5) : build;
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            SdkLog.W("BuildNumber parse failed: " + build, Tag);
            return builder;
        }
        return builder.AddSegment(6, new[] { n });
    }

    public static MaxSegmentCollectionBuilder AddOSVersionSegment(this MaxSegmentCollectionBuilder builder)
    {
        var parts = (OsVersion() ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            SdkLog.W("versionInfoArr is empty", Tag);
            return builder;
        }
        // The first two parts are joined as text, not added: "17.4.1" gives "174". Later parts are
        // ignored.
        var text = parts.Length > 1 ? parts[0] + parts[1] : parts[0];
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
        {
            SdkLog.W("OS version parse failed: " + text, Tag);
            return builder;
        }
        var platform = Platform();
        // The offset keeps the platforms apart: 174 becomes 20174 on iOS and 10174 on Android,
        // while any other platform sends the bare number.
        if (platform == PlatformKind.IOS) v += 20000;
        else if (platform == PlatformKind.Android) v += 10000;
        SdkLog.D(string.Format("OSVersionSegmentID = {0}", v), Tag);
        return builder.AddSegment(7, new[] { v });
    }

    /// <summary>
    /// The answer is awaited before AddSegment runs, so a failing lookup adds no segment instead of
    /// a 0.
    /// </summary>
    public static async Task<MaxSegmentCollectionBuilder> AddPaidUserSegment(this MaxSegmentCollectionBuilder builder)
        => builder.AddSegment(8, new[] { await IsPaidUser() ? 1 : 0 });

    public static async Task<MaxSegmentCollectionBuilder> AddLtSegment(this MaxSegmentCollectionBuilder builder)
    {
        var lt = await LtDays();
        // A day between two samples takes the larger one, as Abs turns the negated insert position
        // back into an index: 8 gives -7, then 7, which holds 14. Beyond 180 the position is 13
        // and the clamp brings it to 12, so 400 gives 180.
        var index = System.Math.Clamp(System.Math.Abs(NearestLt(0, 12, lt)), 0, 12);
        var keyword = LTSamples.Values[index];
        SdkLog.D(string.Format("AddLtSegment: lt:{0} keywordLt:{1}", lt, keyword), Tag);
        return builder.AddSegment(9, new[] { keyword });
    }

    /// <summary>The index of <paramref name="lt"/> among the samples, else minus the index where it would go.</summary>
    public static int NearestLt(int low, int high, int lt)
    {
        // For 8, the search from 0 to 12 visits index 6 (value 6), index 9 (60) and index 7 (14),
        // ends with low at 7 and returns -7. A negative day returns 0, the same as an exact match
        // at index 0.
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var v = LTSamples.Values[mid];
            if (v == lt) return mid;
            if (v < lt) low = mid + 1;
            else high = mid - 1;
        }
        return -low;
    }

    public static MaxSegmentCollectionBuilder AddNetworkNameSegment(this MaxSegmentCollectionBuilder builder)
    {
        var name = NetworkName();
        if (string.IsNullOrEmpty(name))
        {
            SdkLog.W("NetworkName is empty", Tag);
            return builder;
        }
        return builder.AddSegment(10, new[] { ConnectionSegmentMap.Values.TryGetValue(name, out var code) ? code : 0 });
    }

    public static async Task<MaxSegmentCollectionBuilder> AddFbAdRevenueRecentSegment(this MaxSegmentCollectionBuilder builder)
    {
        var stored = await FbAdRevenuePreviousDate();
        // The stored number is padded to eight digits and read as year, month and day. The default
        // 0 becomes "00000000", which is no date, so the segment is 0. A valid day counts from its
        // midnight for less than 72 hours.
        var recent = System.DateTime.TryParseExact(stored.ToString("D8", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                     && (Now() - date).TotalDays < 3.0;
        return builder.AddSegment(11, new[] { recent ? 1 : 0 });
    }

    public static MaxSegmentCollectionBuilder AddCountryCodeSegment(this MaxSegmentCollectionBuilder builder)
    {
        var code = CountryCode();
        if (string.IsNullOrEmpty(code))
        {
            SdkLog.W("CountryCode is empty", Tag);
            return builder;
        }
        if (code.Length != 2)
        {
            SdkLog.W("CountryCode length is not 2: " + code, Tag);
            return builder;
        }
        var upper = code.ToUpperInvariant();
        // The formula below needs both characters in A to Z; a code such as "U1" ends here without
        // a warning.
        if (upper.Any(c => c is < 'A' or > 'Z')) return builder;
        // Each letter becomes 1 to 26 and the first is multiplied by 100, so no two codes collide:
        // "US" is 21 * 100 + 19 = 2119. Results run from 101 to 2626.
        var result = (upper[0] - 'A' + 1) * 100 + (upper[1] - 'A' + 1);
        SdkLog.D(string.Format("CountryCode:{0} => Result:{1}", code, result), Tag);
        return builder.AddSegment(12, new[] { result });
    }
}

/// <summary>Builds the audience segments handed to the mediation network before it starts.</summary>
public static class MaxSegmentsManager
{
    private const string Tag = "MaxSegments";

    public static async Task<IReadOnlyList<AdSegment>> CreateMaxSegments()
    {
        // The steps share this builder and run one after another, so segments come out in key
        // order and no two steps change the list at once.
        var b = new MaxSegmentCollectionBuilder();
        Step(() => b.AddBuildNumberSegment(), "AddBuildNumberSegment error! {0}");
        Step(() => b.AddOSVersionSegment(), "AddOSVersionSegment error! {0}");
        await StepAsync(() => b.AddPaidUserSegment(), "AddPaidUserSegment error! {0}");
        await StepAsync(() => b.AddLtSegment(), "AddLtSegment error! {0}");
        Step(() => b.AddNetworkNameSegment(), "AddNetworkNameSegment error! {0}");
        await StepAsync(() => b.AddFbAdRevenueRecentSegment(), "AddFbAdRevenueRecentSegment error! {0}");
        Step(() => b.AddCountryCodeSegment(), "AddCountryCodeSegment error! {0}");
        return b.Build();
    }

    private static void Step(Action step, string warning)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format(warning, e.Message), Tag);
        }
    }

    private static async Task StepAsync(Func<Task> step, string warning)
    {
        try
        {
            // Awaiting inside the try is what catches a failure that comes after the step's first
            // await.
            await step();
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format(warning, e.Message), Tag);
        }
    }
}
