/*
 * Pairs a required ad unit with an optional slot in an immutable key that compares by value, so
 * separately built ids with the same contents are interchangeable in lookups.
 */
namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>Names one ad object: its mediation unit and, when present, the partner slot requested before each load.</summary>
public sealed class AdId : IEquatable<AdId>
{
    public static readonly AdId Invalid = new(AdUnitId.Invalid, null);

    public AdId(AdUnitId adUnitId, AdSlotId? amazonAdSlotId)
    {
        AdUnitId = adUnitId ?? throw new ArgumentNullException(nameof(adUnitId));
        AmazonAdSlotId = amazonAdSlotId;
    }

    public AdUnitId AdUnitId { get; }

    public AdSlotId? AmazonAdSlotId { get; }

    /// <summary>
    /// Both parts compare by their Android and iOS texts through the record operators, which accept
    /// null. A null slot equals only another null slot, so it differs from AdSlotId.Invalid.
    /// </summary>
    public bool Equals(AdId? other)
        => other is not null && other.GetType() == GetType() && AdUnitId == other.AdUnitId && AmazonAdSlotId == other.AmazonAdSlotId;

    public override bool Equals(object? obj) => obj is AdId a && Equals(a);

    /// <summary>
    /// HashCode.Combine is seeded per process, so this number must not be stored.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(AdUnitId, AmazonAdSlotId);

    public static bool operator ==(AdId? a, AdId? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(AdId? a, AdId? b) => !(a == b);

    public override string ToString() => string.Format("AdId{{adUnitId: {0}, amazonAdSlotId: {1}}}", AdUnitId, AmazonAdSlotId);
}
