using System.Globalization;
using System.Text.Json;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Financial.Data.Database;

/// <summary>What the order report tells of the player: the game level reached.</summary>
public sealed class OrderUserInfo
{
    public OrderUserInfo(string? level) => Level = level ?? "0";

    public string Level { get; }
}

/// <summary>The order report sent to the order server after a completed purchase, in the server's JSON form.</summary>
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

    public string ToJson()
    {
        using var stream = new MemoryStream();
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
            w.WriteNumber("level", int.TryParse(OrderUserInfo?.Level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0);
            w.WriteEndObject();
            w.WriteStartObject("eventConfig");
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
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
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

    /// <summary>The answer in "data"; null when the text is not a JSON object.</summary>
    public static ReportTransactionResponse? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            var usd = r.TryGetProperty("usdPrice", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetDouble() : 0;
            var test = r.TryGetProperty("test", out var t) && t.ValueKind == JsonValueKind.True;
            return new ReportTransactionResponse(usd, test);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "OrdersResponse{{usdPrice:{0}, test:{1}}}", UsdPrice, Test);
}
