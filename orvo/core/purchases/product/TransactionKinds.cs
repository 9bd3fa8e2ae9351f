namespace Orvo.SDK.Framework.Core.Financial.Product;

/// <summary>What kind of product a transaction is about.</summary>
public enum TransactionAttribute
{
    Consumable = 1,
    Asset = 5,
    Subscriptions = 10,
}

/// <summary>How a product was obtained.</summary>
public enum TransactionMethod
{
    Unknown = -1,
    Iap = 0,
    Igc = 1,
    Reward = 2,
    Bonus = 3,
    Igb = 4,
    Free = 5,
    Compensate = 6,
    Migrate = 100,
}

/// <summary>The states a transaction row goes through.</summary>
public static class TransactionState
{
    public const int Init = 0;
    public const int Success = 1;
    public const int Pending = -1;
    public const int Error = -2;
    public const int Expired = -3;
}

/// <summary>The currency marks of transactions that were not paid in a store currency.</summary>
public static class TransactionCurrency
{
    public const string Free = "_FVC";
    public const string Igc = "_IGC";
    public const string Reward = "_RVC";
}

/// <summary>Who may take a subscription offer.</summary>
public enum EligibilityCriteria
{
    NewCustomerNeverHadSubscribedThisGroup = 0,
    NewCustomerNeverHadThisSubscription = 1,
    NewCustomerNeverHadAnySubscription = 2,
    DependencyProductId = 3,
}

public static class TransactionUtils
{
    /// <summary>The name analytics events give the method.</summary>
    public static string ConvertTransactionMethodName(TransactionMethod method) => method switch
    {
        TransactionMethod.Iap => "iap_buy",
        TransactionMethod.Igc => "igc",
        TransactionMethod.Reward => "reward",
        TransactionMethod.Bonus => "bonus",
        TransactionMethod.Igb => "igb",
        TransactionMethod.Free => "prop",
        TransactionMethod.Migrate => "migrate",
        _ => "unknown",
    };
}
