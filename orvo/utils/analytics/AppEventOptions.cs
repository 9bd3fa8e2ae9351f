/*
 * Carries the choices for a single event: which sinks get it and how its parameters are converted
 * for each of them. The object only holds these values; it neither converts nor sends anything.
 * Its properties are set once in the constructor, so one instance can be reused for many events,
 * and CopyWith derives a variant by passing merged values back through that constructor.
 */
namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>
/// Per-event options: the sinks that receive the event (null: the hub's default sinks) and one optional
/// parameter convertor per sink. Immutable.
/// </summary>
public sealed class AppEventOptions
{
    /// <summary>
    /// The six convertors share one type, so swapped positional arguments still compile; naming
    /// them is safer. AppsFlyer comes before ThinkingData here, the reverse of their bit order in
    /// AnalyticsCapabilities. CopyWith passes its values by position, so a change of order here
    /// must be repeated there.
    /// </summary>
    public AppEventOptions(AnalyticsCapabilities? capabilities = null,
        EventParamsConvertor? firebaseParamsConvertor = null,
        EventParamsConvertor? facebookParamsConvertor = null,
        EventParamsConvertor? orvoParamsConvertor = null,
        EventParamsConvertor? adjustParamsConvertor = null,
        EventParamsConvertor? appsflyerParamsConvertor = null,
        EventParamsConvertor? thinkingDataParamsConvertor = null)
    {
        Capabilities = capabilities;
        FirebaseParamsConvertor = firebaseParamsConvertor;
        FacebookParamsConvertor = facebookParamsConvertor;
        OrvoParamsConvertor = orvoParamsConvertor;
        AdjustParamsConvertor = adjustParamsConvertor;
        AppsflyerParamsConvertor = appsflyerParamsConvertor;
        ThinkingDataParamsConvertor = thinkingDataParamsConvertor;
    }

    /// <summary>
    /// Null and EmptyCapabilities differ: the latter is a real set with value 0. CopyWith on
    /// options holding Firebase (1) keeps 1 when given null but yields 0 when given
    /// EmptyCapabilities.
    /// </summary>
    public AnalyticsCapabilities? Capabilities { get; }
    /// <summary>
    /// Once set, a convertor cannot be cleared through CopyWith, since null there falls back to the
    /// current one; dropping it takes a newly constructed object.
    /// </summary>
    public EventParamsConvertor? FirebaseParamsConvertor { get; }
    public EventParamsConvertor? FacebookParamsConvertor { get; }
    public EventParamsConvertor? OrvoParamsConvertor { get; }
    public EventParamsConvertor? AdjustParamsConvertor { get; }
    public EventParamsConvertor? AppsflyerParamsConvertor { get; }
    public EventParamsConvertor? ThinkingDataParamsConvertor { get; }

    /// <summary>A copy in which every argument given replaces this object's value; null arguments keep it.</summary>
    public AppEventOptions CopyWith(AnalyticsCapabilities? capabilities = null,
        EventParamsConvertor? firebaseParamsConvertor = null,
        EventParamsConvertor? facebookParamsConvertor = null,
        EventParamsConvertor? orvoParamsConvertor = null,
        EventParamsConvertor? adjustParamsConvertor = null,
        EventParamsConvertor? appsflyerParamsConvertor = null,
        EventParamsConvertor? thinkingDataParamsConvertor = null)
        => new(capabilities ?? Capabilities,
            firebaseParamsConvertor ?? FirebaseParamsConvertor,
            facebookParamsConvertor ?? FacebookParamsConvertor,
            orvoParamsConvertor ?? OrvoParamsConvertor,
            adjustParamsConvertor ?? AdjustParamsConvertor,
            appsflyerParamsConvertor ?? AppsflyerParamsConvertor,
            thinkingDataParamsConvertor ?? ThinkingDataParamsConvertor);
}
