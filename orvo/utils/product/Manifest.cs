using System.Text;
using System.Text.Json;

namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>
/// What a purchase or a grant delivers: a category chosen by the manifest builder, free-form extras and the
/// items. Its JSON form, {"category", "extras", "details": [{"bundle"}]}, is the one stored in the transaction
/// and inventory rows; numbers, texts and booleans in the bags survive a round trip.
/// </summary>
public sealed class Manifest
{
    private Dictionary<string, object?>? extras;
    private List<Details>? details;

    public Manifest() : this("", null, null) { }

    public Manifest(string? category, IDictionary<string, object?>? extras, IEnumerable<Details>? details)
    {
        Category = category ?? "";
        this.extras = extras == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(extras);
        this.details = details == null ? new List<Details>() : new List<Details>(details);
    }

    /// <summary>A manifest of category "__empty" with nothing in it (a new one each time, so nobody can change another's).</summary>
    public static Manifest Empty => new("__empty", null, null);

    public string Category { get; set; }

    public Dictionary<string, object?> Extras => extras ??= new Dictionary<string, object?>();

    public List<Details> Details => details ??= new List<Details>();

    public string Scene => Extras.TryGetValue(ExtraReservedField.Scene, out var v) && BagValues.Text(v) is { } t ? t : "unknown";

    public string? OfferId => Extras.TryGetValue(ExtraReservedField.OfferId, out var v) ? BagValues.Text(v) : null;

    public string? BasePlanId => Extras.TryGetValue(ExtraReservedField.BasePlanId, out var v) ? BagValues.Text(v) : null;

    public string ContentId => Extras.TryGetValue(ExtraReservedField.ContentId, out var v) && BagValues.Text(v) is { } t ? t : "";

    public string BarterId => Extras.TryGetValue(ExtraReservedField.BarterId, out var v) && BagValues.Text(v) is { } t ? t : "";

    public int? TransactionTs
        => Extras.TryGetValue(ExtraReservedField.TransactionTs, out var v) && v != null ? BagValues.ToInt32(ExtraReservedField.TransactionTs, v) : null;

    /// <summary>True only when there are neither extras nor items.</summary>
    public bool IsEmpty => Extras.Count == 0 && Details.Count == 0;

    /// <summary>A new manifest of the same category and items whose extras (a copy) carry the offer and base plan.</summary>
    public Manifest Offer(string? offerId, string? basePlanId)
    {
        var copy = new Dictionary<string, object?>(Extras)
        {
            [ExtraReservedField.OfferId] = offerId,
            [ExtraReservedField.BasePlanId] = basePlanId,
        };
        return new Manifest(Category, copy, Details);
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("category", Category);
            w.WritePropertyName("extras");
            BagValues.Write(w, Extras);
            w.WriteStartArray("details");
            foreach (var d in Details)
            {
                w.WriteStartObject();
                w.WritePropertyName("bundle");
                BagValues.Write(w, d.Bundle);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The manifest of a JSON form; missing members take their defaults, and null text or a JSON null gives a
    /// new manifest with the empty category. Text that is not a manifest raises a <see cref="FormatException"/>.
    /// </summary>
    public static Manifest FromJson(string? json)
    {
        if (json == null) return new Manifest();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return new Manifest();
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("[Manifest] the JSON is not an object: " + root.ValueKind);
            var category = root.TryGetProperty("category", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : "";
            var extras = root.TryGetProperty("extras", out var e) ? BagValues.Read(e) : null;
            var items = new List<Details>();
            if (root.TryGetProperty("details", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                    items.Add(new Details(item.ValueKind == JsonValueKind.Object && item.TryGetProperty("bundle", out var b) ? BagValues.Read(b) : null));
            }
            return new Manifest(category, extras, items);
        }
        catch (JsonException ex)
        {
            throw new FormatException("[Manifest] the text is not a manifest: " + ex.Message, ex);
        }
    }

    public override string ToString() => ToJson();
}
