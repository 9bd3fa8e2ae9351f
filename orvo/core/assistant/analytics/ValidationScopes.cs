/*
 * Selections are passed around as integers whose bits stand for categories; this code names those
 * bits, maps words to them and prints them back. The scope classes number their bits
 * independently, so a value is meaningful only to the class it came from: 256 is ClientTracking
 * for events but MiddlewareTracking for user properties. Descriptions go through one shared helper
 * class, which also tests lists of words against a scope. The word tables repeat the constants as
 * literal numbers, so both must change together.
 */
namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

/// <summary>The scope bit sets (plain ints), the words of the select items that map to them, and the scope test.</summary>
public static class EventsScope
{
    public const int IAP = 1, Ads = 2, Game = 4, Revenue = 8, Activity = 16, UserBehavior = 32, PageBehavior = 64, MiddlewareTracking = 128,
        ClientTracking = 256, ServerTracking = 512, CustomEvents = 1024, Required = 2048, Optional = 4096, Conditional = 8192;
    /// <summary>
    /// Sums of the bits above: AllTracking is 128 + 256 + 512, AllBehavior 32 + 64, AllRevenue 1 +
    /// 2 + 8 and CoreGame 4 + 32 + 256. All covers bits 1 to 1024 and leaves out Required, Optional
    /// and Conditional.
    /// </summary>
    public const int All = 2047, AllTracking = 896, AllBehavior = 96, AllRevenue = 11, CoreGame = 292;

    /// <summary>
    /// Keys must be lower case, because the matcher lowers an item's word before looking it up.
    /// Both ad and ads give bit 2.
    /// </summary>
    public static readonly Dictionary<string, int> TagMapping = new()
    {
        ["iap"] = 1, ["ad"] = 2, ["ads"] = 2, ["game"] = 4, ["revenue"] = 8, ["activity"] = 16, ["user_behavior"] = 32, ["page_behavior"] = 64,
        ["middleware_tracking"] = 128, ["client_tracking"] = 256, ["server_tracking"] = 512, ["custom_events"] = 1024,
    };

    public static readonly Dictionary<string, int> OptionMapping = new() { ["required"] = 2048, ["optional"] = 4096, ["conditional"] = 8192 };

    private static readonly (int, string)[] Names =
    {
        (IAP, "IAP"), (Ads, "Ads"), (Game, "Game"), (Revenue, "Revenue"), (Activity, "Activity"), (UserBehavior, "UserBehavior"),
        (PageBehavior, "PageBehavior"), (MiddlewareTracking, "MiddlewareTracking"), (ClientTracking, "ClientTracking"),
        (ServerTracking, "ServerTracking"), (CustomEvents, "CustomEvents"), (Required, "Required"), (Optional, "Optional"), (Conditional, "Conditional"),
    };

    /// <summary>
    /// Comparing with bit, not with zero, makes a combined mask require every one of its bits:
    /// scope 128 has MiddlewareTracking but not AllTracking (896). A bit of 0 is contained in any
    /// scope.
    /// </summary>
    public static bool HasScope(int scope, int bit) => (scope & bit) == bit;

    public static string GetScopeDescription(int scope) => ScopeCheckUtils.Describe(scope, Names);
}

public static class UserPropsScope
{
    public const int Basic = 1, Attribution = 2, Permission = 4, Platform = 8, GameProgress = 16, Currency = 32, Character = 64, DeviceInfo = 128,
        MiddlewareTracking = 256, ClientTracking = 512, Required = 1024, Optional = 2048, Conditional = 4096;
    /// <summary>
    /// All stops at 128, so unlike the events' All it excludes the two tracking bits; combine it
    /// with AllTracking (256 + 512) to include them. AllGame is 16 + 32 + 64, AllIdentity 1 + 2 +
    /// 128 and Core 1 + 2 + 16.
    /// </summary>
    public const int All = 255, AllTracking = 768, AllGame = 112, AllIdentity = 131, Core = 19;

    public static readonly Dictionary<string, int> TagMapping = new()
    {
        ["basic"] = 1, ["attribution"] = 2, ["permission"] = 4, ["platform"] = 8, ["game_progress"] = 16, ["currency"] = 32, ["character"] = 64,
        ["device_info"] = 128, ["middleware_tracking"] = 256, ["client_tracking"] = 512,
    };

    public static readonly Dictionary<string, int> OptionMapping = new() { ["required"] = 1024, ["optional"] = 2048, ["conditional"] = 4096 };

    private static readonly (int, string)[] Names =
    {
        (Basic, "Basic"), (Attribution, "Attribution"), (Permission, "Permission"), (Platform, "Platform"), (GameProgress, "GameProgress"),
        (Currency, "Currency"), (Character, "Character"), (DeviceInfo, "DeviceInfo"), (MiddlewareTracking, "MiddlewareTracking"),
        (ClientTracking, "ClientTracking"), (Required, "Required"), (Optional, "Optional"), (Conditional, "Conditional"),
    };

    public static bool HasScope(int scope, int bit) => (scope & bit) == bit;

    public static string GetScopeDescription(int scope) => ScopeCheckUtils.Describe(scope, Names);
}

public static class CapabilitiesScope
{
    public const int Firebase = 1, Facebook = 2, Orvo = 4, Adjust = 8, ThinkingData = 16, AppsFlyer = 32, Required = 64, Optional = 128, Conditional = 256;
    /// <summary>
    /// Full is 1 + 2 + 4 + 8 and so lacks ThinkingData and AppsFlyer, which All (63) includes.
    /// </summary>
    public const int All = 63, Standard = 7, Full = 15, FirebaseAndOrvo = 5;

    /// <summary>
    /// Has no words for Required, Optional and Conditional, so a match made with this table alone
    /// ignores those bits in the scope.
    /// </summary>
    public static readonly Dictionary<string, int> Mapping = new()
    {
        ["firebase"] = 1, ["facebook"] = 2, ["orvo"] = 4, ["adjust"] = 8, ["thinkingdata"] = 16, ["appsflyer"] = 32,
    };

    private static readonly (int, string)[] Names =
    {
        (Firebase, "Firebase"), (Facebook, "Facebook"), (Orvo, "Orvo"), (Adjust, "Adjust"), (ThinkingData, "ThinkingData"),
        (AppsFlyer, "AppsFlyer"), (Required, "Required"), (Optional, "Optional"), (Conditional, "Conditional"),
    };

    public static bool HasScope(int scope, int bit) => (scope & bit) == bit;

    public static string GetScopeDescription(int scope) => ScopeCheckUtils.Describe(scope, Names);
}

public static class ReportorScope
{
    public const int File = 1, Log = 2, DebugView = 4, RemoteConsole = 8;
    public const int All = 15, Basic = 2;

    private static readonly (int, string)[] Names = { (File, "File"), (Log, "Log"), (DebugView, "DebugView"), (RemoteConsole, "RemoteConsole") };

    public static bool HasScope(int scope, int bit) => (scope & bit) == bit;

    public static string GetScopeDescription(int scope) => ScopeCheckUtils.Describe(scope, Names);
}

public static class ScopeCheckUtils
{
    /// <summary>
    /// Whether the words of <paramref name="items"/> cover the bits of <paramref name="scope"/> that the mappings
    /// know: all of them in "and" mode, at least one in "or" mode. A scope with no known bit matches anything.
    /// </summary>
    public static bool CheckItemsMatchScope(IEnumerable<string?>? items, int scope, IEnumerable<Dictionary<string, int>> mappings, bool andMode)
    {
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        // TryAdd keeps the first bit when two mappings share a word, so the order of the mappings
        // matters.
        foreach (var m in mappings)
            foreach (var (word, bit) in m)
                merged.TryAdd(word, bit);
        // With the events' tags, scope 129 requires bits 1 and 128. Items holding just iap give
        // itemBits 1, which passes in "or" mode and fails in "and" mode. Distinct folds synonyms
        // such as ad and ads.
        var required = merged.Values.Where(b => (scope & b) == b).Distinct().ToList();
        if (required.Count == 0) return true;
        var list = items?.ToList();
        // Comes after the test for no known bit, so a missing or empty list still matches such a
        // scope but fails any other. Unknown, null or empty words add no bits.
        if (list == null || list.Count == 0) return false;
        var itemBits = 0;
        foreach (var w in list)
            if (!string.IsNullOrEmpty(w) && merged.TryGetValue(w.ToLowerInvariant(), out var b)) itemBits |= b;
        return andMode ? required.All(b => (itemBits & b) == b) : required.Any(b => (itemBits & b) == b);
    }

    internal static string Describe(int scope, (int Bit, string Name)[] names)
    {
        if (scope == 0) return "None";
        // Follows the table's order and drops bits without a name: for events 292 prints Game,
        // UserBehavior, ClientTracking, while a scope of unnamed bits alone prints None.
        var parts = names.Where(n => (scope & n.Bit) == n.Bit).Select(n => n.Name).ToList();
        return parts.Count == 0 ? "None" : string.Join(", ", parts);
    }
}
