using Engine;

namespace Tiller.Tests.App;

/// <summary>A package layer whose operations finish after a few frames, recording every call.</summary>
internal sealed class ScriptedRes : IResKit
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled when a package is initialised; tests take a package from here to change its outcome.
    /// </summary>
    public readonly Dictionary<string, ScriptedPackage> Packages = new();
    public GameObject? RootTemplate;
    public IResourcePackage? DefaultPackage;

    public void Init(ILogger logger) => Calls.Add("Init");

    /// <summary>
    /// Registers the package at once, though the task needs two more frames. TryAdd keeps an
    /// existing package on a repeated start, so flags a test has set on it survive.
    /// </summary>
    private Task Start(string call, string name)
    {
        Calls.Add(call + " " + name);
        Packages.TryAdd(name, new ScriptedPackage(name, Calls));
        return FrameTask.Frames(2);
    }

    public Task? InitSimulatePackage(string packageName) => Start("InitSimulatePackage", packageName);
    public Task? InitOfflinePackage(string packageName) => Start("InitOfflinePackage", packageName);
    /// <summary>
    /// The generation becomes part of the call text, as in "InitHostPackage gen-7 DefaultPackage".
    /// </summary>
    public Task? InitHostPackage(string packageName, string generation) => Start("InitHostPackage " + generation, packageName);
    public IResourcePackage? TryGetPackage(string packageName) => Packages.GetValueOrDefault(packageName);
    /// <summary>
    /// Throws KeyNotFoundException for a package that was not initialised, where TryGetPackage
    /// answers null.
    /// </summary>
    public IResourcePackage GetPackage(string packageName) => Packages[packageName];
    public void SetDefaultPackage(IResourcePackage? package) { DefaultPackage = package; Calls.Add("SetDefaultPackage " + package?.PackageName); }
    public T? LoadAsset<T>(string path, string tag, string? packageName = null) where T : class => null;

    /// <summary>
    /// Answers RootTemplate whatever the path. The result is null when no template is set or when T
    /// is a type the template is not.
    /// </summary>
    public async Task<T?> LoadAssetAsync<T>(string path, string tag, string? packageName = null) where T : class
    {
        Calls.Add($"LoadAssetAsync {path} {tag}");
        await FrameTask.NextFrame();
        return RootTemplate as T;
    }

    public void ReleaseAsset(string tag, string? packageName = null) => Calls.Add("ReleaseAsset " + tag);
    public void Destroy() => Calls.Add("Destroy");
}

/// <summary>
/// Acts as its own downloader: CreateResourceDownloader returns this same object, so Files and
/// DownloadOk apply to the download without further wiring.
/// </summary>
internal sealed class ScriptedPackage : IResourcePackage, IPackageDownloader
{
    private readonly List<string> _calls;
    /// <summary>
    /// Each flag is read after the awaited frame, so a change made while the operation is pending
    /// still decides its result.
    /// </summary>
    public bool VersionOk = true, ManifestOk = true, DownloadOk = true;
    public int Files = 3;

    public ScriptedPackage(string name, List<string> calls) { PackageName = name; _calls = calls; }

    public string PackageName { get; }
    public int TotalDownloadCount => Files;

    public async Task<PackageOperationResult> RequestPackageVersionAsync(bool appendTimeTicks, int timeoutSeconds)
    {
        _calls.Add($"Version {appendTimeTicks} {timeoutSeconds}");
        await FrameTask.NextFrame();
        // The value v2 is what the update passes on to the next step, where it shows as "Manifest
        // v2 True".
        return VersionOk ? new(true, Value: "v2") : new(false, "version failed");
    }

    public async Task<PackageOperationResult> UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion, int timeoutSeconds)
    {
        _calls.Add($"Manifest {packageVersion} {savePackageVersion}");
        await FrameTask.NextFrame();
        return ManifestOk ? new(true) : new(false, "manifest failed");
    }

    public IPackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds)
    {
        _calls.Add($"Downloader {downloadingMaxNumber} {failedTryAgain} {timeoutSeconds}");
        return this;
    }

    /// <summary>
    /// Reports no progress: onProgress is not called, and just the result tells how the download
    /// ended.
    /// </summary>
    public async Task<PackageOperationResult> BeginDownloadAsync(Action<int, int, long, long>? onProgress)
    {
        _calls.Add("Download");
        await FrameTask.NextFrame();
        return DownloadOk ? new(true) : new(false, "download failed");
    }

    public async Task ClearUnusedCacheFilesAsync()
    {
        _calls.Add("ClearCache");
        await FrameTask.NextFrame();
    }
}

internal sealed class ScriptedSetting : IFrameworkSetting
{
    public readonly List<PackageElementInfo> Elements = new();
    public string DefaultPackageName { get; set; } = "DefaultPackage";

    /// <summary>
    /// A null or empty name means the default package. The first element with the name wins, and
    /// null is returned if there is none.
    /// </summary>
    public PackageElementInfo? GetDefaultPackageElement(string? packageName = null)
    {
        var name = string.IsNullOrEmpty(packageName) ? DefaultPackageName : packageName;
        return Elements.FirstOrDefault(e => e.PackageName == name);
    }
}

internal sealed class ScriptedStorage : ILocalStorageKit
{
    /// <summary>
    /// Values are boxed under their key alone, with no record of the type. Reading a key as another
    /// type than it was stored with throws InvalidCastException; the default is used just for a
    /// missing key.
    /// </summary>
    public readonly Dictionary<string, object> Values = new();
    public readonly List<string> Calls = new();
    public void SetData(string key, int value) => Values[key] = value;
    public void SetData(string key, float value) => Values[key] = value;
    public void SetData(string key, string value) => Values[key] = value;
    public void SetData(string key, bool value) => Values[key] = value;
    public int GetData(string key, int defaultVal) => Values.TryGetValue(key, out var v) ? (int)v : defaultVal;
    public float GetData(string key, float defaultVal) => Values.TryGetValue(key, out var v) ? (float)v : defaultVal;
    /// <summary>
    /// Unlike the other getters, string reads are recorded.
    /// </summary>
    public string GetData(string key, string defaultVal) { Calls.Add("GetString " + key); return Values.TryGetValue(key, out var v) ? (string)v : defaultVal; }
    public bool GetData(string key, bool defaultVal) => Values.TryGetValue(key, out var v) ? (bool)v : defaultVal;
    public void OnApplicationPause(bool pause) => Calls.Add("Pause " + pause);
    public void Destroy() => Calls.Add("Destroy");
}

internal sealed class ScriptedUI : IUIKit
{
    public readonly List<string> Calls;
    public ScriptedUI(List<string> calls) => Calls = calls;
    public void Initialize() => Calls.Add("UI.Initialize");
    public void Update() => Calls.Add("UI.Update");
}

internal sealed class ScriptedLocalization : ILocalizationPackage
{
    public string CurrentLanguageCode { get; set; } = "";
    /// <summary>
    /// Matches the bare language codes only, so "ar" is right to left while "ar-SA" is not.
    /// </summary>
    public bool IsRight2Left => CurrentLanguageCode is "ar" or "he" or "fa" or "ur";
    /// <summary>
    /// Echoes the arguments so that a test can see what was passed on. With code "en", term
    /// "Hello", true, 0, false, true and no override, the answer is "en:Hello:True:0:False:True:-".
    /// </summary>
    public string Translate(string term, bool fixForRTL, int maxLineLengthForRTL, bool ignoreRTLnumbers, bool applyParameters, string? overrideLanguage)
        => $"{CurrentLanguageCode}:{term}:{fixForRTL}:{maxLineLengthForRTL}:{ignoreRTLnumbers}:{applyParameters}:{overrideLanguage ?? "-"}";
}

internal sealed class ScriptedQueue : IPackageDownloadQueue
{
    public readonly List<string> Calls = new();
    public bool Succeed = true;
    /// <summary>
    /// Runs the callbacks before returning: progress at 0.5 first, then success or failure
    /// depending on Succeed, so callers need no frame steps.
    /// </summary>
    public void StartDownload(string packageName, string generation, string version, int priority,
        Action<string>? onSuccess, Action<string>? onFail, Action<string, float>? onProgress, bool immediately)
    {
        Calls.Add($"{packageName}|{generation}|{version}|{priority}|{immediately}");
        onProgress?.Invoke(packageName, 0.5f);
        if (Succeed) onSuccess?.Invoke(packageName); else onFail?.Invoke(packageName);
    }
}
