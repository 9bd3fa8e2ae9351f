using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>
/// The payload of every lifecycle notification: the ad object concerned and extra values by key. The typed
/// getters convert any numeric, boolean or text value; a missing key gives the default, a value that cannot be
/// converted raises the conversion's error. It names the ad object by its lifecycle type from the room above
/// (ads/), so this room and that one know each other by design: the bundle travels through their callbacks.
/// </summary>
public sealed class AdsBundle
{
    public AdsBundle(AdsDelegate? ads, IDictionary<object, object?>? arguments = null)
    {
        Ads = ads;
        Arguments = arguments ?? new Dictionary<object, object?>();
    }

    public AdsDelegate? Ads { get; }

    public IDictionary<object, object?> Arguments { get; }

    public bool GetBool(object key, bool defValue = false)
        => TryGet(key, out var v) ? Convert.ToBoolean(v, CultureInfo.InvariantCulture) : defValue;

    public int GetInt(object key, int defValue = 0)
        => TryGet(key, out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : defValue;

    public double GetDouble(object key, double defValue = 0)
        => TryGet(key, out var v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : defValue;

    public string? GetString(object key, string? defValue = null)
        => TryGet(key, out var v) && v is not null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? defValue : defValue;

    /// <summary>The stored value when it is a <typeparamref name="T"/>, else <paramref name="defValue"/> (no conversion).</summary>
    public T GetValue<T>(object key, T defValue)
        => TryGet(key, out var v) && v is T t ? t : defValue;

    private bool TryGet(object key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Arguments.TryGetValue(key, out value);
    }
}
