/*
 * Classifies failures and packs them into records for reporting. A CrashType is one of a fixed set
 * of static nodes linked to their parents, and a CrashRecord pairs such a node with an optional
 * exception, a message that is never null and a log level. The static factories on CrashRecord
 * mirror the CrashType fields one to one and pass the warning level; the public constructor is the
 * way to another level. Both types are immutable once built.
 */
namespace Orvo.SDK.Framework.Core;

/// <summary>The area of the SDK a failure belongs to; the fixed types form a tree under <see cref="OrvoSdk"/>.</summary>
public sealed class CrashType
{
    /// <summary>
    /// Private, so no code outside the class can add nodes. The class defines no equality of its
    /// own, so comparing two types compares references.
    /// </summary>
    private CrashType(CrashType? parent, string name)
    {
        Parent = parent;
        Name = name;
    }

    /// <summary>
    /// Null for the two roots, Unknown and OrvoSdk. To test whether a failure belongs to an area,
    /// walk this chain upwards.
    /// </summary>
    public CrashType? Parent { get; }
    public string Name { get; }

    /// <summary>
    /// Static initializers run in the order they are written, so a parent must stand above its
    /// children. Moving Data below Database would give Database a null parent, and it would print
    /// as a root.
    /// </summary>
    public static readonly CrashType Unknown = new(null, "Unknown");
    public static readonly CrashType OrvoSdk = new(null, "OrvoSdk");
    public static readonly CrashType Data = new(OrvoSdk, "Data");
    public static readonly CrashType Database = new(Data, "Database");
    public static readonly CrashType Account = new(OrvoSdk, "Account");
    public static readonly CrashType AppProperty = new(Data, "AppProperty");
    public static readonly CrashType Firebase = new(OrvoSdk, "Firebase");
    public static readonly CrashType RemoteConfig = new(Firebase, "RemoteConfig");
    public static readonly CrashType Messaging = new(Firebase, "Messaging");
    public static readonly CrashType Financial = new(OrvoSdk, "Financial");
    public static readonly CrashType Iap = new(Financial, "IAP");
    public static readonly CrashType Igc = new(Financial, "IGC");
    public static readonly CrashType Ads = new(OrvoSdk, "Ads");
    public static readonly CrashType MaxAds = new(Ads, "Max");
    public static readonly CrashType FusionAds = new(Ads, "Fusion");
    public static readonly CrashType Api = new(OrvoSdk, "Api");
    public static readonly CrashType Consent = new(OrvoSdk, "Consent");
    public static readonly CrashType Analytics = new(OrvoSdk, "Analytics");
    public static readonly CrashType FirebaseAnalytics = new(Analytics, "FirebaseAnalytics");
    public static readonly CrashType AppsflyerAnalytics = new(Analytics, "AppsflyerAnalytics");
    public static readonly CrashType FacebookAnalytics = new(Analytics, "FacebookAnalytics");
    public static readonly CrashType OrvoAnalytics = new(Analytics, "OrvoAnalytics");

    /// <summary>
    /// Builds the path recursively from the root: Database prints as "OrvoSdk/Data/Database", Iap
    /// as "OrvoSdk/Financial/IAP" and Unknown simply as "Unknown".
    /// </summary>
    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;
}

/// <summary>
/// A failure a manager caught, for <see cref="OrvoSdk.CrashCaptured"/>. The message is the given one, else the
/// cause's, else the type's name with " Error". Levels: 0 verbose, 1 debug, 2 info, 3 warning, 4 error.
/// </summary>
public sealed class CrashRecord
{
    /// <summary>
    /// The level that each factory below passes to the constructor.
    /// </summary>
    public const int Warning = 3;

    public CrashRecord(CrashType type, Exception? cause, string? message, int logLevel)
    {
        // Set before Message, whose last fallback reads Type.Name; a null type has become Unknown
        // by then.
        Type = type ?? CrashType.Unknown;
        Cause = cause;
        // Only null moves on to the next choice, so an empty message stays empty. For Iap, a cause
        // saying "timeout" and no message give "timeout"; with neither, the result is "IAP Error",
        // which uses the short name and not the path.
        Message = message ?? cause?.Message ?? Type.Name + " Error";
        // Stored without a range check, so keeping to the levels 0 to 4 is up to the caller.
        LogLevel = logLevel;
    }

    public CrashType Type { get; }
    public Exception? Cause { get; }
    public string Message { get; }
    public int LogLevel { get; }

    /// <summary>
    /// Each factory accepts null for both arguments, because the constructor supplies the message.
    /// A new CrashType needs a factory here only if callers should have this shorthand.
    /// </summary>
    public static CrashRecord Unknown(Exception? cause, string? message) => new(CrashType.Unknown, cause, message, Warning);
    public static CrashRecord OrvoSdk(Exception? cause, string? message) => new(CrashType.OrvoSdk, cause, message, Warning);
    public static CrashRecord Data(Exception? cause, string? message) => new(CrashType.Data, cause, message, Warning);
    public static CrashRecord Database(Exception? cause, string? message) => new(CrashType.Database, cause, message, Warning);
    public static CrashRecord Account(Exception? cause, string? message) => new(CrashType.Account, cause, message, Warning);
    public static CrashRecord AppProperty(Exception? cause, string? message) => new(CrashType.AppProperty, cause, message, Warning);
    public static CrashRecord Firebase(Exception? cause, string? message) => new(CrashType.Firebase, cause, message, Warning);
    public static CrashRecord RemoteConfig(Exception? cause, string? message) => new(CrashType.RemoteConfig, cause, message, Warning);
    public static CrashRecord Messaging(Exception? cause, string? message) => new(CrashType.Messaging, cause, message, Warning);
    public static CrashRecord Financial(Exception? cause, string? message) => new(CrashType.Financial, cause, message, Warning);
    public static CrashRecord Iap(Exception? cause, string? message) => new(CrashType.Iap, cause, message, Warning);
    public static CrashRecord Igc(Exception? cause, string? message) => new(CrashType.Igc, cause, message, Warning);
    public static CrashRecord Ads(Exception? cause, string? message) => new(CrashType.Ads, cause, message, Warning);
    public static CrashRecord MaxAds(Exception? cause, string? message) => new(CrashType.MaxAds, cause, message, Warning);
    public static CrashRecord FusionAds(Exception? cause, string? message) => new(CrashType.FusionAds, cause, message, Warning);
    public static CrashRecord Api(Exception? cause, string? message) => new(CrashType.Api, cause, message, Warning);
    public static CrashRecord Consent(Exception? cause, string? message) => new(CrashType.Consent, cause, message, Warning);
    public static CrashRecord Analytics(Exception? cause, string? message) => new(CrashType.Analytics, cause, message, Warning);
    public static CrashRecord FirebaseAnalytics(Exception? cause, string? message) => new(CrashType.FirebaseAnalytics, cause, message, Warning);
    public static CrashRecord AppsflyerAnalytics(Exception? cause, string? message) => new(CrashType.AppsflyerAnalytics, cause, message, Warning);
    public static CrashRecord FacebookAnalytics(Exception? cause, string? message) => new(CrashType.FacebookAnalytics, cause, message, Warning);
    public static CrashRecord OrvoAnalytics(Exception? cause, string? message) => new(CrashType.OrvoAnalytics, cause, message, Warning);
}
