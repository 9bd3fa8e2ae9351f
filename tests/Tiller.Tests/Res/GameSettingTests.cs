/*
 * Checks how GameSettingData loads the settings asset and what the setting answers from the asset,
 * from defaults and from stored overrides. Each test begins with Resources.AssetsRoot on an empty
 * folder under DataDir; Write puts a GameSetting.json there, and the test of the shipped asset
 * switches to the checkout's folder instead. A loaded setting is kept in static state, so
 * GameSettingData.Reset must follow a change of folder or file before the next read. Dispose puts
 * the previous root back.
 */
using Engine;
using Engine.Packages;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Res;

/// <summary>The framework settings asset: loading, defaults without it, package entries and host overrides.</summary>
public class GameSettingTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before any constructor body, the base class's included, so this still
    /// sees the root as it was before the test.
    /// </summary>
    private readonly string _previousAssets = Resources.AssetsRoot;
    private readonly string _checkoutAssets = CheckoutAssets();

    // The checkout's assets folder, found from the test's folder upwards.
    private static string CheckoutAssets()
    {
        // Climbs from the folder of the test binaries one parent at a time. Above the topmost
        // folder Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "GameSetting.json"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("no assets/GameSetting.json above " + AppContext.BaseDirectory);
    }
    /// <summary>
    /// Set in the constructor body, because an initialiser cannot use the inherited DataDir.
    /// </summary>
    private readonly string _assets;

    public GameSettingTests()
    {
        App.AppTestBase.ClearRegistry();
        _assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(_assets);
        Resources.AssetsRoot = _assets;
        GameSettingData.Reset();
    }

    public override void Dispose()
    {
        App.AppTestBase.ClearRegistry();
        Resources.AssetsRoot = _previousAssets;
        GameSettingData.Reset();
        base.Dispose();
    }

    private void Write(string json)
    {
        File.WriteAllText(Path.Combine(_assets, "GameSetting.json"), json);
        // Without the reset a setting loaded earlier would go on answering with the old content.
        GameSettingData.Reset();
    }

    [Fact]
    public void The_shipped_asset_loads_by_its_resource_path_and_carries_no_signing_password()
    {
        var file = Path.Combine(_checkoutAssets, "GameSetting.json");
        var text = File.ReadAllText(file);
        // The raw text is searched for the key names, so even an entry with no value would fail.
        Assert.DoesNotContain("keyStorePass", text);
        Assert.DoesNotContain("keyaliasPass", text);

        Resources.AssetsRoot = _checkoutAssets;
        GameSettingData.Reset();
        var setting = GameSettingData.Setting;
        Assert.True(GameSettingData.IsLoaded);
        Assert.Equal("GameSetting", setting.Name);
        Assert.False(string.IsNullOrEmpty(setting.defaultPackageName));
        Assert.NotNull(setting.GetDefaultPackageElement());
        Assert.True(setting.HasDefaultPlayMode(setting.defaultPackageName));
        Assert.Equal("com.orvo.xyz", setting.platformSetting.package);
        // No real content host is shipped: the game plays from its built-in assets until one is configured.
        Assert.Equal(("", ""), (setting.cdnUrl, setting.cdnUrlFallback));
        // The same path still reads as a plain text file for anything that wants one.
        Assert.Contains("defaultPackageName", Resources.Load<TextAsset>("GameSetting")!.Text);
    }

    [Fact]
    public void The_warm_up_reads_the_shipped_asset_and_holds_nothing()
    {
        // The host runs it on another thread while the window opens: the asset stays the main thread's to load.
        Assert.True(GameSettingData.WarmUp());
        Assert.False(GameSettingData.IsLoaded);
        Assert.False(Resources.IsLoaded<GameSetting>(GameSettingData.ResourcePath));
    }

    [Fact]
    public void Without_the_asset_every_access_logs_and_answers_defaults()
    {
        var setting = GameSettingData.Setting;
        Assert.NotNull(setting);
        Assert.Null(setting.GetDefaultPackageElement("Main"));
        Assert.Equal("", GameSettingData.GetHost());
        Assert.Null(GameSettingData.GetGatewayUrl());
        Assert.Equal("", setting.GetCdnUrl());
        // Setting, GetHost and GetGatewayUrl each report the missing asset, which accounts for at
        // least three messages. The defaults are not remembered as a loaded asset, so IsLoaded
        // stays false.
        Assert.True(LogMessages(LogLevel.Error).Count(m => m == "需要在Resources创建GameSetting文件") >= 3);
        Assert.False(GameSettingData.IsLoaded);

        // The kits bound to it get the defaults too.
        KitBindings.Settings = null;
        ResBindings.Install();
        Assert.Null(KitBindings.Settings!()!.GetDefaultPackageElement());
    }

    [Fact]
    public void Signing_passwords_in_an_asset_are_ignored_with_a_warning()
    {
        Write("""{"platformSetting":{"package":"p","keyStorePass":"hunter2","keyaliasPass":"hunter3"},"hostUrl":"https://h.test"}""");
        var setting = GameSettingData.Setting;
        Assert.Equal("p", setting.platformSetting.package);
        Assert.NotEqual("hunter2", setting.platformSetting.keyStorePass);
        Assert.True(Logged(LogLevel.Warning, "carries signing passwords; they are ignored"));
        // Both passwords begin with "hunter", so this one search covers them. Neither the warning
        // nor the serialised setting may repeat them.
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Message.Contains("hunter"));
        Assert.DoesNotContain("hunter", Utility.Json.Serialize(setting.platformSetting));
    }

    /// <summary>
    /// A configured host gets the gateway path appended. Without a host the answer is null, so
    /// callers do not receive a path on its own.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("https://api.test", "https://api.test/idle/gateway")]
    public void The_gateway_url_follows_the_host(string host, string? gateway)
    {
        Write("{\"hostUrl\":\"" + host + "\"}");
        Assert.Equal(host, GameSettingData.GetHost());
        Assert.Equal(gateway, GameSettingData.GetGatewayUrl());
    }

    [Fact]
    public void Package_entries_and_build_information()
    {
        // Main and the key k are listed twice on purpose, to pin down which of two equal entries
        // is used.
        Write("""
            {"defaultPackageName":"Main","builtinPackageList":[
              {"packageName":"Main","playMode":2,"generation":"g1","contentVersion":"v1"},
              {"packageName":"Main","playMode":1,"generation":"g2","contentVersion":"v2"},
              {"packageName":"Cfg","playMode":0,"generation":"","contentVersion":""}],
             "builtinInfo":[{"key":"k","value":"a"},{"key":"k","value":"b"}]}
            """);
        var setting = GameSettingData.Setting;
        // The first Main entry wins, so the answer is g1 and not g2.
        Assert.Equal("g1", setting.GetDefaultPackageElement()!.generation);
        Assert.Equal(PackagePlayMode.EditorSimulation, setting.GetDefaultPackageElement("Cfg")!.playMode);
        Assert.Null(setting.GetDefaultPackageElement("None"));
        Assert.True(Logged(LogLevel.Info, "不存在该包名 :None"));

        setting.SetDefaultPackagePlayMode("Main", PackagePlayMode.Offline, "g9", "v9");
        // Setting a known name changes only its first entry: g1 becomes g9, while the second Main
        // keeps g2. An unknown name is added at the end, as New shows next.
        Assert.Equal(new[] { "g9", "g2", "" }, setting.builtinPackageList.Select(e => e.generation));
        setting.SetDefaultPackagePlayMode("New", PackagePlayMode.Hosted, "g", "v");
        Assert.Equal("New", setting.builtinPackageList[^1].packageName);

        // The first of the two equal keys is used, and the lookup is case-sensitive, so "K" finds
        // nothing.
        Assert.Equal("a", setting.GetBuiltInInfo("k"));
        Assert.Null(setting.GetBuiltInInfo("K"));
        setting.ClearBuiltInInfo();
        setting.ClearDefaultPlayMode();
        Assert.Null(setting.GetBuiltInInfo("k"));
        Assert.False(setting.HasDefaultPlayMode("Main"));

        // The lists were emptied in memory above, so a fresh asset is loaded before the setting is
        // read through its interface, where the play mode appears as the plain number 2.
        Write("""{"defaultPackageName":"Main","builtinPackageList":[{"packageName":"Main","playMode":2,"generation":"g1","contentVersion":"v1"}]}""");
        IFrameworkSetting framework = GameSettingData.Setting;
        Assert.Equal(new PackageElementInfo("Main", 2, "g1", "v1"), framework.GetDefaultPackageElement());
        Assert.Equal("Main", framework.DefaultPackageName);
    }

    [Fact]
    public void A_stored_override_wins_over_the_asset_with_or_without_the_application_root()
    {
        Write("""{"cdnUrl":"https://asset.test","cdnUrlFallback":"https://asset-fb.test"}""");
        var setting = GameSettingData.Setting;
        Assert.Equal("https://asset.test", setting.GetCdnUrl());

        // The boot object's own local storage, no root.
        var boot = new LocalStorageKit();
        // The setting was fetched before this value was stored, so GetCdnUrl must consult the
        // storage at each call and not just when the asset loads.
        boot.SetData(Define.LocalStorage.STORAGE_CDN, "https://stored.test");
        Assert.Equal("https://stored.test", setting.GetCdnUrl());
        setting.SetCdnUrl("https://new.test");
        // Storage wins over the field, so the new host can appear here only if the setter also
        // replaced the stored value. The next check shows that the field changed as well.
        Assert.Equal("https://new.test", setting.GetCdnUrl());
        Assert.Equal("https://new.test", setting.cdnUrl);
        // The fallback host has a storage key of its own and is untouched by the change to the
        // main host.
        Assert.Equal("https://asset-fb.test", setting.GetCdnUrlFallback());

        // The root's local storage wins over the boot object's.
        var root = new LocalStorageKit();
        Tiller.App.LocalStorage = root;
        root.SetData(Define.LocalStorage.STORAGE_CDN_FALLBACK, "https://root-fb.test:8080");
        Assert.Equal("https://root-fb.test:8080", setting.GetCdnUrlFallback());
        // Both kits must go, the root's and the boot object's, because either one would still
        // supply a stored host.
        root.Destroy();
        boot.Destroy();

        // No local storage at all: the asset's hosts, and a set lasts for the process only.
        Tiller.App.LocalStorage = null;
        Assert.Equal("https://asset-fb.test", setting.GetCdnUrlFallback());
        // With no storage to write to, the new host is held by the setting object alone, and a
        // warning says so.
        setting.SetCdnUrlFallback("https://mem.test");
        Assert.Equal("https://mem.test", setting.GetCdnUrlFallback());
        Assert.True(Logged(LogLevel.Warning, "[GameSetting] no local storage"));
    }
}
