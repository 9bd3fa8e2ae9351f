/*
 * Checks the store records: Details items, the Manifest that groups them with extras, its JSON and
 * text forms, and the copy and print methods of the purchase types. Details and Manifest keep
 * their data in string-keyed bags, and typed properties read reserved keys such as "__sku" from
 * them with defaults. Most tests build a record, pass it through a setter, a copy or JSON, and
 * compare the properties read back. Manifest.Empty is shared, so the tests also check that it
 * can't be changed.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Orvo.SDK.Framework.Utils.Product;

namespace Orvo.Tests.Utils;

public sealed class StoreRecordTests
{
    [Fact]
    public void A_defined_item_reads_its_reserved_fields_with_their_defaults()
    {
        var d = Details.Define("igc", 10);
        Assert.Equal("igc", d.Bundle["__sku"]);
        // Without a sku of its own an item takes its type as sku; the attribute falls back to 1
        // and the name to "unknown".
        Assert.Equal(("igc", "igc", 10, 1, "unknown"), (d.Sku, d.Type, d.Amount, d.Attr, d.Name));

        // The amount 2 loses to the "__amount" entry, whose text "7" is parsed when read.
        var named = Details.Define("igb", 2, "hint1", new Dictionary<string, object?> { ["__amount"] = "7", ["__attr"] = DetailsAttr.Permanent });
        Assert.Equal(("hint1", 7, 5), (named.Sku, named.Amount, named.Attr)); // parameters override the reserved keys

        var nullType = new Details(new Dictionary<string, object?> { ["__type"] = null });
        // A key that is present with a null value counts as missing, and the sku then follows the
        // type to "unknown".
        Assert.Equal("unknown", nullType.Type);
        Assert.Equal("unknown", nullType.Sku);
        Assert.Equal(0, nullType.Amount);

        // Construction accepts the bad text. The failure comes only when Amount is read, and the
        // message names the key at fault.
        var bad = new Details(new Dictionary<string, object?> { ["__amount"] = "ten" });
        Assert.Contains("__amount", Assert.Throws<FormatException>(() => bad.Amount).Message);
    }

    [Fact]
    public void Typed_setters_store_text_and_getters_read_it_back()
    {
        var d = new Details();
        d.SetInt("i", 42);
        d.SetDouble("f", 1.5);
        d.SetString("s", "x");
        d.SetBool("b", true);

        Assert.Equal("42", d.Bundle["i"]);
        // The decimal point is part of the stored form, so the text must not follow the machine's
        // culture.
        Assert.Equal("1.5", d.Bundle["f"]);
        Assert.Equal(42, d.GetInt("i"));
        Assert.Equal(1.5, d.GetDouble("f"));
        Assert.Equal("x", d.GetString("s"));
        Assert.True(d.GetBool("b"));
        // Text that isn't a boolean reads as false, while GetInt throws on the same value; a
        // missing key gives null in both.
        Assert.False(d.GetBool("s"));
        Assert.Null(d.GetInt("missing"));
        Assert.Null(d.GetBool("missing"));
        Assert.Null(d.GetString("missing"));
        Assert.Throws<FormatException>(() => d.GetInt("s"));

        var other = Details.Define("igc", 3);
        // Merge brings in the reserved fields of the other item and keeps the keys already here,
        // such as "i".
        d.Merge(other);
        Assert.Equal(3, d.Amount);
        Assert.True(d.ContainsKey("i"));
    }

    [Fact]
    public void A_manifest_survives_its_json_form_with_the_value_types_of_its_bags()
    {
        // One value of each kind the bag must carry. 5,000,000,000 is above the int limit of
        // 2,147,483,647, so it needs a wider type, while 3 must still come back as an int.
        var m = new Manifest("igc",
            new Dictionary<string, object?> { ["__scene"] = "shop", ["n"] = 3, ["big"] = 5_000_000_000L, ["rate"] = 0.25, ["on"] = true, ["none"] = null },
            new[] { Details.Define("igc", 10), Details.Define("igb", 1, "hint1", new Dictionary<string, object?> { ["__name"] = "Hint" }) });

        var back = Manifest.FromJson(m.ToJson());

        Assert.Equal("igc", back.Category);
        Assert.Equal(m.Extras, back.Extras);
        Assert.IsType<int>(back.Extras["n"]);
        Assert.IsType<bool>(back.Extras["on"]);
        Assert.Equal(2, back.Details.Count);
        Assert.Equal(m.Details[1].Bundle, back.Details[1].Bundle);
        Assert.Equal(("hint1", 1, "Hint"), (back.Details[1].Sku, back.Details[1].Amount, back.Details[1].Name));
        Assert.Equal("shop", back.Scene);
        using var doc = JsonDocument.Parse(m.ToJson());
        // Pins the names and order of the JSON properties. Stored manifests depend on the names,
        // and an item writes only its bundle, not the properties derived from it.
        Assert.Equal(new[] { "category", "extras", "details" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("bundle", doc.RootElement.GetProperty("details")[0].EnumerateObject().Single().Name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{}")]
    public void A_manifest_from_nothing_is_empty_with_the_empty_category(string? json)
    {
        // No text, a JSON null and an object without properties must all give a usable manifest
        // with empty collections, so callers need no null checks on them.
        var m = Manifest.FromJson(json);
        Assert.Equal("", m.Category);
        Assert.Empty(m.Extras);
        Assert.Empty(m.Details);
        Assert.True(m.IsEmpty);
        Assert.Equal(("unknown", (string?)null, "", (int?)null), (m.Scene, m.OfferId, m.ContentId, m.TransactionTs));
    }

    [Fact]
    public void Text_that_is_no_manifest_fails_clearly()
    {
        Assert.Throws<FormatException>(() => Manifest.FromJson("not json"));
        // Valid JSON, but an array rather than an object. Assert.Throws wants the exact type, so a
        // JsonException that escapes would fail the test.
        Assert.Throws<FormatException>(() => Manifest.FromJson("[1]"));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void A_manifest_is_empty_only_without_extras_and_items(bool extras, bool items, bool empty)
    {
        // The category is set in all four cases and does not count; the constructor takes null for
        // a missing bag or list.
        var m = new Manifest("igc",
            extras ? new Dictionary<string, object?> { ["__scene"] = "shop" } : null,
            items ? new[] { Details.Define("igc", 1) } : null);
        Assert.Equal(empty, m.IsEmpty);
    }

    [Fact]
    public void An_offer_copies_the_extras_and_leaves_the_original_alone()
    {
        var m = new Manifest("sub", new Dictionary<string, object?> { ["__scene"] = "shop" }, new[] { Details.Define("igb", 1) });

        var offer = m.Offer("o1", "p1");

        Assert.Equal(("o1", "p1", "sub", "shop"), (offer.OfferId, offer.BasePlanId, offer.Category, offer.Scene));
        // The offer has its own extras but shares the item objects, so a setter called on one of
        // its items would also show in the original manifest.
        Assert.Same(m.Details[0], offer.Details[0]);
        Assert.Null(m.OfferId);
        Assert.Single(m.Extras);
    }

    /// <summary>
    /// Models a stored row whose manifest is a JSON string inside the outer JSON rather than a
    /// nested object.
    /// </summary>
    private sealed class Row
    {
        [JsonConverter(typeof(ManifestStringConvert))]
        public Manifest? Manifest { get; set; }
    }

    [Theory]
    [InlineData("{\"Manifest\":null}")]
    [InlineData("{\"Manifest\":\"\"}")]
    [InlineData("{\"Manifest\":\"not a manifest\"}")]
    [InlineData("{}")]
    public void A_manifest_kept_as_text_reads_as_Empty_when_missing_or_broken(string json)
    {
        // The converter doesn't run for an absent property, which leaves null, so the fallback is
        // needed. Broken text must give the empty manifest here, whereas FromJson throws on it.
        var m = JsonSerializer.Deserialize<Row>(json)!.Manifest ?? Manifest.Empty;
        Assert.Equal("__empty", m.Category);
        Assert.True(m.IsEmpty);
    }

    [Fact]
    public void A_manifest_kept_as_text_round_trips()
    {
        var row = new Row { Manifest = new Manifest("igc", new Dictionary<string, object?> { ["__transaction_ts"] = 1700000000 }, new[] { Details.Define("igc", 5) }) };
        var json = JsonSerializer.Serialize(row);
        // The outer value has to be a string; an object here would mean that the converter was
        // bypassed.
        Assert.Equal(JsonValueKind.String, JsonDocument.Parse(json).RootElement.GetProperty("Manifest").ValueKind);

        var back = JsonSerializer.Deserialize<Row>(json)!.Manifest!;
        Assert.Equal(1700000000, back.TransactionTs);
        Assert.Equal(5, back.Details.Single().Amount);
        Manifest.Empty.Category = "changed";
        Assert.Equal("__empty", Manifest.Empty.Category); // nobody can change the shared empty manifest
    }

    [Fact]
    public void Store_records_copy_with_the_values_given_and_print_errors()
    {
        Assert.Equal("IAPError(code: , source: , message: , details: )", new IapError(null, null, null, null).ToString());
        // The constructor takes the source before the code, but the text prints the code first;
        // distinct letters expose a swap.
        Assert.Equal("IAPError(code: c, source: s, message: m, details: 4)", new IapError("s", "c", "m", 4).ToString());

        var p = new ProductDetails("sku", "t", "d", "$1.99", 1.99, "USD", "$", "US");
        var q = p.CopyWith(price: "€1.79", rawPrice: 1.79, currencyCode: "EUR");
        // Arguments left out keep the old values, here the id and the country code.
        Assert.Equal(("sku", "€1.79", 1.79, "EUR", "US"), (q.Id, q.Price, q.RawPrice, q.CurrencyCode, q.CountryCode));

        var sub = new SubscriptionDetails("o", "sku", "token", 5, "purchased", 10, null, true, false, null, true, null, null, null,
            null, null, TimeSpan.FromDays(30), null);
        // Only the expiry and the status are given, so the subscribed flag, the 30-day period and
        // the null cancel date must carry over.
        var renewed = sub.CopyWith(expiryDate: 20, status: "renewed");
        Assert.Equal(("o", 20L, "renewed", true, TimeSpan.FromDays(30)), (renewed.PurchaseID, renewed.ExpiryDate, renewed.Status, renewed.IsSubscribed, renewed.SubscriptionPeriod));
        Assert.Null(renewed.CancelDate);
        Assert.Equal(9L, new PurchaseDetails("o", "sku", "v", 1, "s").CopyWith(transactionDate: 9).TransactionDate);
    }
}
