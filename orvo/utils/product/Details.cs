using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>
/// One delivered item: a bag of values with reserved keys for its type, SKU, amount, name, icon and attribute.
/// The typed getters give the documented default when a key is missing; a value that cannot be read as the
/// type asked for raises a <see cref="FormatException"/> naming the key.
/// </summary>
public sealed class Details
{
    private Dictionary<string, object?>? bundle;

    public Details() { }

    public Details(IDictionary<string, object?>? bundle)
    {
        this.bundle = bundle == null ? null : new Dictionary<string, object?>(bundle);
    }

    public Dictionary<string, object?> Bundle => bundle ??= new Dictionary<string, object?>();

    public string Type => Bundle.TryGetValue(DetailsReservedField.Type, out var v) && BagValues.Text(v) is { } t ? t : "unknown";

    public string Sku => Bundle.TryGetValue(DetailsReservedField.Sku, out var v) && BagValues.Text(v) is { } t ? t : Type;

    public int Amount => Bundle.TryGetValue(DetailsReservedField.Amount, out var v) && v != null ? BagValues.ToInt32(DetailsReservedField.Amount, v) : 0;

    public string Name => Bundle.TryGetValue(DetailsReservedField.Name, out var v) && BagValues.Text(v) is { } t ? t : "unknown";

    public int Attr => Bundle.TryGetValue(DetailsReservedField.Attr, out var v) && v != null ? BagValues.ToInt32(DetailsReservedField.Attr, v) : DetailsAttr.Consumable;

    /// <summary>A new item of <paramref name="type"/>: SKU (the type when none), type and amount, then the parameters copied over.</summary>
    public static Details Define(string type, int amount, string? sku = null, IDictionary<string, object?>? parameters = null)
    {
        var d = new Details();
        d.Bundle[DetailsReservedField.Sku] = sku ?? type;
        d.Bundle[DetailsReservedField.Type] = type;
        d.Bundle[DetailsReservedField.Amount] = amount;
        if (parameters != null)
            foreach (var (k, v) in parameters) d.Bundle[k] = v;
        return d;
    }

    /// <summary>Copies every entry of <paramref name="other"/> over this item's.</summary>
    public void Merge(Details other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (k, v) in other.Bundle) Bundle[k] = v;
    }

    public bool ContainsKey(string key) => Bundle.ContainsKey(key);

    public void SetInt(string key, int value) => Bundle[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetDouble(string key, double value) => Bundle[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetString(string key, string? value) => Bundle[key] = value;

    public void SetBool(string key, bool value) => Bundle[key] = value;

    public int? GetInt(string key)
    {
        if (!Bundle.TryGetValue(key, out var v)) return null;
        var text = BagValues.Text(v);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" holds {1}, not a 32-bit integer", key, text ?? "null"));
    }

    public double? GetDouble(string key)
    {
        if (!Bundle.TryGetValue(key, out var v)) return null;
        var text = BagValues.Text(v);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" holds {1}, not a number", key, text ?? "null"));
    }

    public string? GetString(string key) => Bundle.TryGetValue(key, out var v) ? BagValues.Text(v) : null;

    public bool? GetBool(string key) => Bundle.TryGetValue(key, out var v) ? v is true : null;
}
