namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>The store's details of one product. Immutable.</summary>
public sealed class ProductDetails
{
    public ProductDetails(string id, string title, string description, string price, double rawPrice,
        string currencyCode, string currencySymbol, string countryCode)
    {
        Id = id;
        Title = title;
        Description = description;
        Price = price;
        RawPrice = rawPrice;
        CurrencyCode = currencyCode;
        CurrencySymbol = currencySymbol;
        CountryCode = countryCode;
    }

    /// <summary>The store SKU.</summary>
    public string Id { get; }

    public string Title { get; }

    public string Description { get; }

    /// <summary>The localized price text as the store formats it.</summary>
    public string Price { get; }

    /// <summary>The price as a number in the local currency.</summary>
    public double RawPrice { get; }

    /// <summary>ISO 4217 code of the local currency.</summary>
    public string CurrencyCode { get; }

    public string CurrencySymbol { get; }

    /// <summary>Two-letter country code.</summary>
    public string CountryCode { get; }

    /// <summary>A copy in which every argument given (not null) replaces this record's value.</summary>
    public ProductDetails CopyWith(string? id = null, string? title = null, string? description = null, string? price = null,
        double? rawPrice = null, string? currencyCode = null, string? currencySymbol = null, string? countryCode = null)
        => new(id ?? Id, title ?? Title, description ?? Description, price ?? Price, rawPrice ?? RawPrice,
            currencyCode ?? CurrencyCode, currencySymbol ?? CurrencySymbol, countryCode ?? CountryCode);
}
