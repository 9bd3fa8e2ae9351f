/*
 * Maps an ad's identifying fields to a creative id and drops the entry unused for longest once the
 * capacity is reached. AddOrUpdate and GetReviewedCreativeId both turn the ad into a text key
 * through BuildKey, then work under one lock. The dictionary and the linked list hold the same
 * keys, with the longest unused one at the list's head, so a change to one must be matched in the
 * other.
 */
using System.Globalization;
using Platform.Ads;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>Remembers, per ad, the review creative id the network reports on its own; least recently used out first.</summary>
public sealed class MaxReviewCreativeIdCache
{
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _keyList = new();
    private readonly int _capacity;
    private readonly object _gate = new();

    public MaxReviewCreativeIdCache(int capacity)
    {
        if (capacity <= 0)
            throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "缓存容量必须大于0", new[] { MaxAdsException.Kv("capacity", capacity) });
        _capacity = capacity;
    }

    private static string BuildKey(AdInfo? adInfo)
    {
        if (adInfo == null) throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告信息不能为空", new[] { MaxAdsException.Kv("method", "BuildKey") });
        // Invariant formatting keeps the key the same when the current culture differs between
        // storing and lookup. The revenue is part of the key, so a lookup with another revenue
        // misses.
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}_{4}", adInfo.AdUnitIdentifier, adInfo.NetworkName, adInfo.NetworkPlacement, adInfo.CreativeIdentifier, adInfo.Revenue);
    }

    public void AddOrUpdate(AdInfo? adInfo, string? reviewedCreativeId)
    {
        if (adInfo == null) throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告信息不能为空");
        if (string.IsNullOrEmpty(reviewedCreativeId))
            throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告创意ID不能为空",
                new[] { MaxAdsException.Kv("adUnitId", adInfo.AdUnitIdentifier), MaxAdsException.Kv("networkName", adInfo.NetworkName) });
        var key = BuildKey(adInfo);
        lock (_gate)
        {
            if (_cache.ContainsKey(key))
            {
                _keyList.Remove(key);
            }
            else if (_cache.Count >= _capacity && _keyList.First is { } oldest)
            {
                // With capacity 2, adding A and B, reading A and then adding C removes B, because
                // the read moved A to the tail. A known key skips this step, since it does not
                // grow the cache.
                _cache.Remove(oldest.Value);
                _keyList.RemoveFirst();
            }
            _cache[key] = reviewedCreativeId;
            _keyList.AddLast(key);
        }
    }

    public string? GetReviewedCreativeId(AdInfo? adInfo)
    {
        if (adInfo == null)
            throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告信息不能为空",
                new[] { MaxAdsException.Kv("method", "GetReviewedCreativeId"), MaxAdsException.Kv("operation", "get") });
        var key = BuildKey(adInfo);
        lock (_gate)
        {
            // A miss returns null and leaves the order alone; a hit counts as a use and moves the
            // key to the tail.
            if (!_cache.TryGetValue(key, out var id)) return null;
            _keyList.Remove(key);
            _keyList.AddLast(key);
            return id;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _cache.Clear();
            _keyList.Clear();
        }
    }
}
