namespace Engine.Packages;

/// <summary>
/// The process-wide set of asset packages by name. <see cref="Initialize"/> once before use,
/// <see cref="Shutdown"/> at the end. Main thread only.
/// </summary>
public static class PackageRegistry
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the package layer; <paramref name="log"/> receives its messages (the log console when null).</summary>
    public static void Initialize(Action<LogLevel, string>? log = null)
    {
        PackageLog.Sink = log;
        PackageOperations.EnsureLoop();
        IsInitialized = true;
    }

    /// <summary>Destroys every package (cache files stay) and stops running operations.</summary>
    public static void Shutdown()
    {
        foreach (var p in Packages.Values.ToArray()) p.DestroyInternal();
        Packages.Clear();
        PackageOperations.AbortAll();
        IsInitialized = false;
        PackageLog.Sink = null;
    }

    public static IReadOnlyCollection<AssetPackage> All => Packages.Values;

    /// <summary>Creates a package; the name must be a safe file name and not taken.</summary>
    public static AssetPackage Create(string packageName)
    {
        RequireInitialized();
        if (!PackagePaths.IsSafeName(packageName))
            throw new PackageException($"[PackageRegistry] '{packageName}' is not a valid package name (letters, digits, '_', '-', '.')");
        if (Packages.ContainsKey(packageName)) throw new PackageException($"[PackageRegistry] package '{packageName}' already exists");
        var package = new AssetPackage(packageName);
        Packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name; a missing one is an error.</summary>
    public static AssetPackage Get(string packageName)
    {
        RequireInitialized();
        return Packages.TryGetValue(packageName ?? "", out var p) ? p : throw new PackageException($"[PackageRegistry] no package named '{packageName}'");
    }

    public static AssetPackage? TryGet(string? packageName)
        => packageName != null && Packages.TryGetValue(packageName, out var p) ? p : null;

    public static bool Contains(string? packageName) => packageName != null && Packages.ContainsKey(packageName);

    /// <summary>Destroys a package: its handles become invalid and its running downloads stop. Cache files stay.</summary>
    public static bool Destroy(string packageName)
    {
        if (packageName == null || !Packages.Remove(packageName, out var p)) return false;
        p.DestroyInternal();
        return true;
    }

    private static void RequireInitialized()
    {
        if (!IsInitialized) throw new PackageException("[PackageRegistry] not initialised: call PackageRegistry.Initialize first");
    }

    private static readonly List<AssetPackage> UpdateList = new();

    internal static void UpdateLoads()
    {
        if (Packages.Count == 0) return;
        // A load's callback may create or destroy packages, so walk a copy (reused, no garbage per frame).
        UpdateList.Clear();
        foreach (var p in Packages.Values) UpdateList.Add(p);
        foreach (var p in UpdateList)
            if (!p.IsDestroyed) p.UpdateLoads();
        UpdateList.Clear();
    }

    internal static void ResetState()
    {
        foreach (var p in Packages.Values) p.DestroyInternal();
        Packages.Clear();
        IsInitialized = false;
        PackageLog.Sink = null;
    }
}
