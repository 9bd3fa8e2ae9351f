/*
 * Picks a StrategyRule for each analytics event by its name. Load chooses a rule file, merges its
 * rules with the host's and sets loaded as its last step; until then GetStrategyRule answers null.
 * ReadRules feeds the file's rows through StrategyRuleParser and sorts the results into a map of
 * exact names and a list whose order is its precedence. A rule is returned without asking its
 * validator, which runs later in StrategyRule.GetAppEventOptions.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Orvo.SDK.Framework.Utils.Files;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics.Strategy;

/// <summary>
/// Per-event routing rules: the rule file named by the remote configuration (downloaded once into the SDK's
/// configuration folder "analytics" and read from there afterwards), and the host's explicit and pattern rules.
/// An exact name wins; then the file's patterns (last line first), the host's patterns and the catch-all.
/// Nothing loads unless the deployment and the remote configuration both enable it. Loaded once during the
/// hub's start; looked up on the main thread.
/// </summary>
public sealed class OrvoAnalyticsStrategy
{
    public const string Tag = "OrvoAnalyticsStrategy";
    public const string OrvoAnalyticsStrategyExtension = ".as";
    public const string Folder = "analytics";

    // A strategy name becomes a file name, so it must be a plain one.
    private static readonly Regex PlainName = new("^[A-Za-z0-9_-][A-Za-z0-9._-]*$", RegexOptions.Compiled);

    private static OrvoAnalyticsStrategy? _instance;

    /// <summary>
    /// Order is precedence: GetStrategyRule returns the first match, so a rule added earlier hides
    /// later ones that match the same name.
    /// </summary>
    private readonly List<StrategyRule> _priorityRules = new();
    private readonly SortedDictionary<string, StrategyRule> _explicitRules = new(StringComparer.Ordinal);
    private bool loaded;

    /// <summary>
    /// After an engine reset the next use of Instance builds a new object with loaded false and no
    /// rules, so Load has to run again.
    /// </summary>
    static OrvoAnalyticsStrategy()
    {
        EngineLoop.AfterReset += () => _instance = null;
    }

    public static OrvoAnalyticsStrategy Instance => _instance ??= new OrvoAnalyticsStrategy();

    /// <summary>How long a rule file download may take.</summary>
    internal static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public bool Loaded => loaded;

    public int ExplicitRuleCount => _explicitRules.Count;

    public int PriorityRuleCount => _priorityRules.Count;

    /// <summary>
    /// Null and empty give false. The first character cannot be a dot, so "rules-2.as" passes while
    /// "../x" fails on both the dot and the slash. Load also puts the name into a URL unescaped,
    /// which relies on this character set.
    /// </summary>
    public static bool IsPlainName(string? name) => !string.IsNullOrEmpty(name) && PlainName.IsMatch(name) && name != "." && name != "..";

    public async Task Load()
    {
        var config = AnalyticsLinks.AnalyticsConfig() ?? new AnalyticsConfig();
        var deployment = OrvoSdk.Instance?.Deployment;
        if (deployment == null || !deployment.EnabledOrvoAnalyticsStrategy || !config.EnabledStrategy)
        {
            SdkLog.I("OrvoAnalyticsStrategy: analytics strategy disabled!", Tag);
            return;
        }
        var name = config.Strategy ?? "";
        // A rejected name is treated like an absent one: nothing is downloaded and the build's own
        // file is used.
        if (name.Length > 0 && !IsPlainName(name))
        {
            SdkLog.W(Tag + ": strategy name \"" + name + "\" is not a plain file name; ignored", Tag);
            name = "";
        }
        var latest = await AppProperty.Instance.GetString(PropertyKeys.LatestAnalyticsStrategy, "");
        // The stored name is checked as well, because it becomes a path that is read or deleted
        // below.
        if (!IsPlainName(latest)) latest = "";
        // The stored name changes only once the new file is at hand, so after a failed download
        // the names still differ and the next Load tries again instead of stopping at the loaded
        // check.
        if (name != latest) loaded = false;
        if (loaded)
        {
            SdkLog.I("OrvoAnalyticsStrategy: already loaded! ignore!", Tag);
            return;
        }
        var files = LocalFileUtils.Instance;
        FileInfo? file = null;
        if (name.Length > 0)
        {
            file = await files.GetOrvoConfigFile(new[] { Folder }, name);
            var downloaded = true;
            if (!file.Exists)
            {
                // The slashes inside the object's path are written as %2F, so that the whole path
                // stays one URL segment.
                var url = (OrvoSdk.Instance?.Details.StoragePrefix ?? "") + "/orvo%2Fanalytics%2F" + name + "?alt=media";
                try
                {
                    using var cts = new CancellationTokenSource(DownloadTimeout);
                    // When this throws, file still refers to the missing target; the existence
                    // check after the fallback then decides whether the build's own file is
                    // needed.
                    file = await files.DownloadFile(url, file, cts.Token);
                    SdkLog.D("OrvoAnalyticsStrategy: download analytics strategy[" + name + "] success", Tag);
                }
                catch (Exception e)
                {
                    SdkLog.W(string.Format("{0}: downloadFile error! {1} try to fallback", Tag, e.Message), Tag);
                    downloaded = false;
                }
            }
            if (name != latest)
            {
                if (downloaded)
                {
                    // Store the new name before deleting the old file: a stop between the two
                    // leaves a stored name whose file exists, while the reverse order could leave
                    // one that names a deleted file.
                    await AppProperty.Instance.SetString(PropertyKeys.LatestAnalyticsStrategy, name);
                    if (latest.Length > 0) files.DeleteFile((await files.GetOrvoConfigFile(new[] { Folder }, latest)).FullName);
                }
                else if (latest.Length > 0)
                {
                    // The last good rules stay in force until a download of the new ones succeeds.
                    file = await files.GetOrvoConfigFile(new[] { Folder }, latest);
                }
            }
        }
        // FileInfo caches Exists, and it may have been read before the download, so it is
        // refreshed before being tested again.
        file?.Refresh();
        if (file == null || !file.Exists) file = await CheckAndCreateLocalStrategyFile();
        Reset();
        // The merge order sets who wins. Host exact rules go in first, so the file overwrites one
        // of the same name; file patterns are listed before host patterns, so they are tried
        // first.
        var host = OrvoSdk.Instance?.AnalyticsDelegate;
        if (host?.ExplicitRules is { } explicitRules)
            foreach (var (k, v) in explicitRules) _explicitRules[k] = v;
        file.Refresh();
        if (file.Exists) ReadRules(file);
        if (host?.PriorityRules is { } priority) _priorityRules.AddRange(priority);
        // The catch-all matches every name, so it must come last; any rule behind it would be
        // unreachable.
        if (_catchAll != null) _priorityRules.Add(_catchAll);
        loaded = true;
        SdkLog.D(string.Format("{0}: analytics strategy loaded! {1} {2} {3}", Tag, 0, _explicitRules.Count, _priorityRules.Count), Tag);
    }

    /// <summary>
    /// Held apart from the other patterns while reading, because the host's patterns still have to
    /// be placed before it.
    /// </summary>
    private StrategyRule? _catchAll;

    private void ReadRules(FileInfo file)
    {
        StrategyRuleParser? parser = null;
        var fileExplicit = new Dictionary<string, StrategyRule>(StringComparer.Ordinal);
        var patterns = new List<StrategyRule>();
        var lineNo = 0;
        // The first line is the header and only creates the parser, so parser is set before any
        // data row reaches FromData. An exact name or "_all_" that occurs twice keeps its last
        // row.
        foreach (var line in File.ReadLines(file.FullName, Encoding.UTF8))
        {
            var row = line.Split(',');
            SdkLog.D(string.Format("{0}: [{1}] {2}", Tag, lineNo, string.Join(",", row)), Tag);
            if (lineNo++ == 0)
            {
                parser = new StrategyRuleParser(row);
                continue;
            }
            var item = parser!.FromData(row);
            if (item == null) continue;
            if (item.EventName == "_all_") _catchAll = item.Rule;
            else if (item.Rule.Matcher == null) fileExplicit[item.EventName] = item.Rule;
            else patterns.Add(item.Rule);
        }
        // Reversing lets later lines win: with "shop_*" followed by "shop_buy*", the event
        // "shop_buy_ok" gets the rule of "shop_buy*".
        patterns.Reverse();
        _priorityRules.AddRange(patterns);
        foreach (var (k, v) in fileExplicit) _explicitRules[k] = v;
    }

    public StrategyRule? GetStrategyRule(string eventName)
    {
        if (!loaded) return null;
        if (_explicitRules.TryGetValue(eventName, out var rule)) return rule;
        foreach (var r in _priorityRules)
        {
            // A rule without a matcher in this list can never match and is passed over.
            var match = r.Matcher?.Match(eventName) ?? false;
            if (SdkLog.RuntimeLevel <= 1 || SdkLog.PersistentLevel <= 1)
                SdkLog.D(string.Format("{0}: matcher: {1} eventName: {2} {3}", Tag, r.Matcher, eventName, r.Matcher == null ? "" : match), Tag);
            if (match) return r;
        }
        return null;
    }

    public void Reset()
    {
        // The catch-all is cleared with the collections, since Load appends whatever it holds and
        // a rule from the previous file would otherwise survive into one without "_all_".
        _priorityRules.Clear();
        _explicitRules.Clear();
        _catchAll = null;
    }

    /// <summary>The build's own rule file (build number + ".as") in the "analytics" folder; not created.</summary>
    public Task<FileInfo> CheckAndCreateLocalStrategyFile()
        => LocalFileUtils.Instance.GetOrvoConfigFile(new[] { Folder }, (AnalyticsLinks.BuildNumber() ?? "") + OrvoAnalyticsStrategyExtension);
}
