namespace Engine;

/// <summary>
/// The named sorting layers, drawn in the order of this table (first is furthest back). Renderers and
/// canvases name their layer; an unknown name sorts with "Default" and is logged once.
/// The table holds the world layers and the six UI panel layers; <see cref="Define"/> adds more at the front.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly string[] InitialNames =
    [
        "Background", Default, "Foreground",
        "SceneLayer", "BaseLayer", "MiddleLayer", "PopupLayer", "TopLayer", "NotifyLayer",
    ];

    private static readonly List<string> Names = new(InitialNames);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly List<int> OrderIds = new(Enumerable.Range(0, InitialNames.Length));
    private static int[] _rankOfId = BuildRanks();

    /// <summary>Layer names, back to front.</summary>
    public static IReadOnlyList<string> All => OrderIds.Select(i => Names[i]).ToArray();

    /// <summary>The id of a layer name (stable while the table stands), or the id of "Default" with a warning.</summary>
    public static int NameToId(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Names.IndexOf(Default);
        var i = Names.IndexOf(name);
        if (i >= 0) return i;
        if (Warned.Add(name)) LogConsole.Warning($"[SortingLayers] unknown sorting layer '{name}'; drawn with \"Default\"");
        return Names.IndexOf(Default);
    }

    public static string IdToName(int id) => (uint)id < (uint)Names.Count ? Names[id] : Default;

    public static bool Exists(string name) => Names.Contains(name);

    /// <summary>The draw rank of a layer id: higher is drawn later (in front).</summary>
    public static int Rank(int id) => (uint)id < (uint)_rankOfId.Length ? _rankOfId[id] : _rankOfId[Names.IndexOf(Default)];

    /// <summary>Adds a layer drawn just behind <paramref name="before"/> (or in front of all when null); returns its id.</summary>
    public static int Define(string name, string? before = null)
    {
        var existing = Names.IndexOf(name);
        if (existing >= 0) return existing;
        Names.Add(name);
        var id = Names.Count - 1;
        var at = before == null ? OrderIds.Count : OrderIds.IndexOf(Names.IndexOf(before));
        OrderIds.Insert(at < 0 ? OrderIds.Count : at, id);
        _rankOfId = BuildRanks();
        return id;
    }

    private static int[] BuildRanks()
    {
        var r = new int[OrderIds.Count];
        for (var rank = 0; rank < OrderIds.Count; rank++) r[OrderIds[rank]] = rank;
        return r;
    }

    /// <summary>Back to the built-in table (tests).</summary>
    internal static void ResetTable()
    {
        Names.Clear();
        Names.AddRange(InitialNames);
        Warned.Clear();
        OrderIds.Clear();
        OrderIds.AddRange(Enumerable.Range(0, InitialNames.Length));
        _rankOfId = BuildRanks();
    }
}
