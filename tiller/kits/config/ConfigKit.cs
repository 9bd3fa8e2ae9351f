using Engine;

namespace Tiller;

/// <summary>
/// Keeps the application's config tables: makes sure their package is present, loads one table at a time
/// from a text asset of it and serves tables and rows by type and id. Reaches the local-storage and
/// asset-package kits through the application root. Main thread only.
/// </summary>
public class ConfigKit
{
    public static readonly string PackageName = "ConfigPackage";

    private Dictionary<Type, TableBase> _tableDic = new();
    private bool _isInitialized;

    public bool IsInitialized() => _isInitialized;

    /// <summary>Makes the package available; the task fails with "Fail" when its download failed.</summary>
    public async Task LoadPackage(string packageName, string? generation, Action? successCallback, Action? failCallback, Action<float>? progressCallback)
    {
        var version = "";
        if (!string.IsNullOrEmpty(generation))
            version = App.Require(App.LocalStorage, "LocalStorage", nameof(ConfigKit)).GetData(Define.LocalStorage.GENERATION_TO_VERSION + generation, "") ?? "";

        var element = KitBindings.RequireSettings(nameof(ConfigKit)).GetDefaultPackageElement(packageName);
        if (element != null)
        {
            if ((element.Generation ?? "") == (generation ?? "") && version.Length == 0) version = element.ContentVersion ?? "";
            if (element.PlayMode == 0)
            {
                var init = App.Require(App.Res, "Res", nameof(ConfigKit)).InitSimulatePackage(PackageName);
                if (init != null) await init;
                return;
            }
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        KitBindings.RequireDownloadQueue(nameof(ConfigKit)).StartDownload(packageName, generation ?? "", version, 4,
            _ =>
            {
                _isInitialized = true;
                LogKit.I("加载成功");
                successCallback?.Invoke();
                done.TrySetResult();
            },
            _ =>
            {
                failCallback?.Invoke();
                done.TrySetException(new Exception("Fail"));
            },
            (_, progress) => progressCallback?.Invoke(progress),
            false);
        await done.Task;
    }

    public async Task LoadConfig<T>(string path) where T : TableBase, new()
    {
        var res = App.Require(App.Res, "Res", nameof(ConfigKit));
        var asset = await res.LoadAssetAsync<TextAsset>(path, path, PackageName)
            ?? throw new InvalidOperationException($"[ConfigKit] no table asset at '{path}'");
        var table = new T();
        table.Deserialize(asset.Text);
        _tableDic[typeof(T)] = table;
        res.ReleaseAsset(path);
    }

    public T? GetTable<T>() where T : TableBase
    {
        if (_tableDic.TryGetValue(typeof(T), out var table)) return (T)table;
        LogKit.E("不存在配置：" + typeof(T).FullName);
        return null;
    }

    public T2? GetTableItem<T, T2>(int id) where T : TableBase where T2 : TableItemBase
        => GetTable<T>()?.GetItem<T2>(id);

    public void Destroy()
    {
        _tableDic.Clear();
        _tableDic = null!;
    }
}
