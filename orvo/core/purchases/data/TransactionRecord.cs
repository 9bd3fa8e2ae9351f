/*
 * Converts order reports and the order server's answers between objects and JSON.
 * TransactionRecord.ToJson writes field by field under the server's names and FromJson reads the
 * same names, so a report saved by PurchaseKeys can be read back. The serialiser's converter goes
 * through these two methods as well, which keeps the format defined in one place.
 * ReportTransactionResponse has its own such pair for the answer. Both FromJson methods give null
 * for text that is no JSON object, so callers must check the result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Core.Financial.Data.Database;

/// <summary>The kinds of order the order server knows.</summary>
public enum TransactionType
{
    Inapp = 0,
    Subs = 1,
}

/// <summary>What the order report tells of the player: the game level reached.</summary>
public sealed class OrderUserInfo
{
    /// <summary>
    /// Null becomes "0"; other text is kept as it is, even when not a number, and is only turned
    /// into one by ToJson.
    /// </summary>
    public OrderUserInfo(string? level) => Level = level ?? "0";

    public string Level { get; }
}

/// <summary>
/// The order report sent to the order server after a completed purchase, and kept for a retry when the report
/// failed. Its JSON form is the server's, also through the JSON serialiser; its text form masks the purchase token.
/// </summary>
[JsonConverter(typeof(TransactionRecordJsonConverter))]
public sealed class TransactionRecord
{
    public string? PackageName { get; init; }
    public string? Token { get; init; }
    public string? OfferId { get; init; }
    public string? BasePlanId { get; init; }
    public int? OrderType { get; init; }
    public string? ProductId { get; init; }
    public string? SubscriptionId { get; init; }
    public string? Price { get; init; }
    public string? Currency { get; init; }
    public OrderUserInfo? OrderUserInfo { get; init; }
    public UserIdentification? UserIdentification { get; init; }
    public string? OrderId { get; init; }
    public long? TransactionDate { get; init; }

    /// <summary>
    /// Writes each name even when its value is null, so every record has the same set of names. A
    /// name changed here must change in FromJson too, and reports already stored still carry the
    /// old one.
    /// </summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // This inner block ends before the stream is read: disposing the writer flushes its
        // buffer, without which the text would be cut short or empty.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("packageName", PackageName);
            w.WriteString("token", Token);
            w.WriteString("offerId", OfferId);
            w.WriteString("basePlanId", BasePlanId);
            if (OrderType is { } t) w.WriteNumber("orderType", t); else w.WriteNull("orderType");
            w.WriteString("productId", ProductId);
            w.WriteString("subscriptionId", SubscriptionId);
            w.WriteString("price", Price);
            w.WriteString("currency", Currency);
            w.WriteStartObject("userInfo");
            // The level goes out as a number: "12" gives 12, while null, "boss" or a value beyond
            // int gives 0.
            w.WriteNumber("level", int.TryParse(OrderUserInfo?.Level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0);
            w.WriteEndObject();
            w.WriteStartObject("eventConfig");
            // Without a UserIdentification the object is still written, with null under all five
            // names, so FromJson then builds an identification instead of leaving it null.
            var ids = UserIdentification;
            w.WriteString("firebaseAppInstanceId", ids?.FirebaseAppInstanceId);
            w.WriteString("idfa", ids?.Idfa);
            w.WriteString("gpsAdid", ids?.GpsAdId);
            w.WriteString("idfv", ids?.Idfv);
            w.WriteString("appsflyer_id", ids?.AppsflyerId);
            w.WriteEndObject();
            w.WriteString("orderId", OrderId);
            if (TransactionDate is { } d) w.WriteNumber("transactionDate", d); else w.WriteNull("transactionDate");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The record of a JSON form; null when the text is not one.</summary>
    public static TransactionRecord? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            UserIdentification? ids = null;
            if (r.TryGetProperty("eventConfig", out var e) && e.ValueKind == JsonValueKind.Object)
                ids = new UserIdentification(Text(e, "firebaseAppInstanceId"), Text(e, "idfa"), Text(e, "gpsAdid"), Text(e, "idfv"), Text(e, "appsflyer_id"));
            // Accepts a number or a string, so 12 and "12" both end as "12". With no usable level,
            // null goes to OrderUserInfo, which makes it "0".
            string? level = null;
            if (r.TryGetProperty("userInfo", out var ui) && ui.ValueKind == JsonValueKind.Object && ui.TryGetProperty("level", out var l))
                level = l.ValueKind == JsonValueKind.Number ? l.GetInt64().ToString(CultureInfo.InvariantCulture) : l.ValueKind == JsonValueKind.String ? l.GetString() : null;
            return new TransactionRecord
            {
                PackageName = Text(r, "packageName"),
                Token = Text(r, "token"),
                OfferId = Text(r, "offerId"),
                BasePlanId = Text(r, "basePlanId"),
                OrderType = r.TryGetProperty("orderType", out var ot) && ot.ValueKind == JsonValueKind.Number ? ot.GetInt32() : null,
                ProductId = Text(r, "productId"),
                SubscriptionId = Text(r, "subscriptionId"),
                Price = Text(r, "price"),
                Currency = Text(r, "currency"),
                OrderUserInfo = new OrderUserInfo(level),
                UserIdentification = ids,
                OrderId = Text(r, "orderId"),
                TransactionDate = r.TryGetProperty("transactionDate", out var td) && td.ValueKind == JsonValueKind.Number ? td.GetInt64() : null,
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // GetInt32 and GetInt64 throw FormatException on a fraction or an overflow, so a
            // transactionDate of 1.5 rejects the whole record, whereas one of the wrong kind, such
            // as a string, only leaves that field null.
            return null;
        }
    }

    /// <summary>
    /// Does not convert between kinds: a price sent as the number 4.99 reads as null, and so does a
    /// missing name.
    /// </summary>
    private static string? Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Leaves out TransactionDate and OrderUserInfo, so records that differ only there give the
    /// same text.
    /// </summary>
    public override string ToString()
        => new StringBuilder()
            .AppendLine("[OrdersReport]")
            .AppendLine("  productId: " + ProductId)
            .AppendLine("  subscriptionId: " + SubscriptionId)
            .AppendLine("  price: " + Price)
            .AppendLine("  currency: " + Currency)
            .AppendLine(string.Format("  userIdentification: {0}", UserIdentification))
            .AppendLine("  orderId: " + OrderId)
            .AppendLine(string.Format("  orderType: {0}", OrderType))
            .AppendLine("  packageName: " + PackageName)
            .AppendLine("  token: " + Token.ToSecretString(4))
            .AppendLine("  offerId: " + OfferId)
            .Append("  basePlanId: " + BasePlanId)
            .ToString();
}

/// <summary>Reads and writes a <see cref="TransactionRecord"/> in the order server's JSON form.</summary>
public sealed class TransactionRecordJsonConverter : JsonConverter<TransactionRecord>
{
    public override TransactionRecord? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // ParseValue consumes exactly one value and leaves the reader on its last token, as the
        // serialiser requires of a converter. Broken syntax throws here; a valid value that is no
        // record gives null.
        using var doc = JsonDocument.ParseValue(ref reader);
        return TransactionRecord.FromJson(doc.RootElement.GetRawText());
    }

    public override void Write(Utf8JsonWriter writer, TransactionRecord value, JsonSerializerOptions options)
    {
        // Parsed again and replayed into the caller's writer, so the output follows that writer's
        // settings, such as indentation.
        using var doc = JsonDocument.Parse(value.ToJson());
        doc.RootElement.WriteTo(writer);
    }
}

/// <summary>The order server's answer: the order's value in US dollars and whether it was a test order.</summary>
public sealed class ReportTransactionResponse
{
    public ReportTransactionResponse(double usdPrice, bool test)
    {
        UsdPrice = usdPrice;
        Test = test;
    }

    public double UsdPrice { get; }
    public bool Test { get; }
    public bool IsTestOrder => Test;

    /// <summary>The answer of a JSON object; null when the text is not one.</summary>
    public static ReportTransactionResponse? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            // Only a JSON number counts: a missing price, or "4.99" as a string, gives 0, which
            // looks the same as a price of zero.
            var usd = r.TryGetProperty("usdPrice", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetDouble() : 0;
            // Only the literal true marks a test order; "true" in quotes or 1 gives false.
            var test = r.TryGetProperty("test", out var t) && t.ValueKind == JsonValueKind.True;
            return new ReportTransactionResponse(usd, test);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point, since a comma would break the JSON: 4.99 and true
    /// give {"usdPrice":4.99,"test":true}.
    /// </summary>
    public string ToJson() => string.Format(CultureInfo.InvariantCulture, "{{\"usdPrice\":{0},\"test\":{1}}}", UsdPrice, Test ? "true" : "false");

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "OrdersResponse{{usdPrice:{0}, test:{1}}}", UsdPrice, Test);
}
