/*
 * Tests how ConfigKit loads tables and how it chooses the package version to request. TextRes
 * replaces the resource kit: it serves its Text as the asset bytes and records calls, so a test
 * can check the exact order of load and release, and Items turns that text into Row objects. Each
 * test assigns the static Tiller.App members it needs before it runs the kit, while Queue, Storage
 * and Setting come from the base class.
 */
using Engine;
using Tiller.Tests.App;

namespace Tiller.Tests.Kits;

public class ConfigKitTests : AppTestBase
{
    public sealed class Row : TableItemBase
    {
        public string Name = "";
    }

    public sealed class Items : TableBase
    {
        /// <summary>
        /// Splits on commas, then on '=', so "1=a,2=b" gives row 1 named a and row 2 named b. The
        /// indexer overwrites, so a repeated id keeps its last row; a part such as "5" throws at
        /// kv[1].
        /// </summary>
        public override void Deserialize(string jsonData)
        {
            foreach (var part in jsonData.Split(','))
            {
                var kv = part.Split('=');
                _dataDic[int.Parse(kv[0])] = new Row { Name = kv[1] };
            }
        }
    }

    private sealed class TextRes : IResKit
    {
        public string Text = "";
        public readonly List<string> Calls = new();
        public void Init(ILogger logger) { }
        public Task? InitSimulatePackage(string packageName) { Calls.Add("Simulate " + packageName); return Task.CompletedTask; }
        public Task? InitOfflinePackage(string packageName) => null;
        public Task? InitHostPackage(string packageName, string generation) => null;
        public IResourcePackage? TryGetPackage(string packageName) => null;
        public IResourcePackage GetPackage(string packageName) => throw new KeyNotFoundException();
        public void SetDefaultPackage(IResourcePackage? package) { }
        public T? LoadAsset<T>(string path, string tag, string? packageName = null) where T : class => null;
        public Task<T?> LoadAssetAsync<T>(string path, string tag, string? packageName = null) where T : class
        {
            Calls.Add($"Load {path} {tag} {packageName}");
            // The cast uses "as", so a T that TextAsset can't be cast to gives null and no
            // exception.
            return Task.FromResult(new TextAsset(path, System.Text.Encoding.UTF8.GetBytes(Text)) as T);
        }
        public void ReleaseAsset(string tag, string? packageName = null) => Calls.Add("Release " + tag);
        public void Destroy() { }
    }

    [Fact]
    public void Tables_load_replace_and_answer_rows()
    {
        var res = new TextRes { Text = "1=a,2=b" };
        Tiller.App.Res = res;
        var kit = new ConfigKit();
        Assert.Null(kit.GetTable<Items>());
        Assert.True(Logged(LogLevel.Error, "不存在配置：" + typeof(Items).FullName));

        Run(kit.LoadConfig<Items>("Tables/items"));
        Assert.Equal("b", kit.GetTableItem<Items, Row>(2)!.Name);
        Assert.Null(kit.GetTableItem<Items, Row>(9));
        Assert.True(Logged(LogLevel.Error, "不存在该id：id = 9,table = " + typeof(Items).FullName));
        // The path doubles as the tag, and the release must use that same tag. It comes after the
        // load, so the rows have to be parsed out of the asset by then.
        Assert.Equal(new[] { "Load Tables/items Tables/items ConfigPackage", "Release Tables/items" }, res.Calls);

        res.Text = "3=c";
        Run(kit.LoadConfig<Items>("Tables/items"));
        // A second load replaces the table and doesn't merge: row 1 came from "1=a,2=b" and is
        // gone after "3=c".
        Assert.Null(kit.GetTable<Items>()!.GetDataDic().GetValueOrDefault(1));
        Assert.Equal("c", kit.GetTableItem<Items, Row>(3)!.Name);
    }

    [Theory]
    [InlineData("", "", "built-in", "")]            // empty generation and element generation: the built-in version
    [InlineData("", "g1", "", "")]                  // empty generation: storage never read, no version
    [InlineData("g1", "g1", "built-in", "")]        // nothing stored for the built-in generation
    [InlineData("g1", "g1", "stored", "stored")]    // a stored version wins
    [InlineData("g2", "g1", "", "")]                // another generation without a stored version
    public void LoadPackage_picks_the_version_to_ask_for(string generation, string elementGeneration, string expected, string stored)
    {
        Tiller.App.LocalStorage = Storage;
        // The key ends in the requested generation, not the element's, so a stored version is
        // found only for the generation asked for.
        if (stored.Length > 0) Storage.Values[Define.LocalStorage.GENERATION_TO_VERSION + generation] = stored;
        Setting.Elements.Add(new PackageElementInfo("P", 2, elementGeneration, "built-in"));
        var kit = new ConfigKit();
        float progress = 0;
        var ok = 0;
        Run(kit.LoadPackage("P", generation, () => ok++, null, p => progress = p));
        // Single also fails if the queue was asked twice. The fourth case, for example, must give
        // "P|g1|stored|4|False".
        Assert.Equal($"P|{generation}|{expected}|4|False", Queue.Calls.Single());
        Assert.Equal(generation.Length > 0, Storage.Calls.Any(c => c.StartsWith("GetString")));
        Assert.True(kit.IsInitialized());
        Assert.Equal(1, ok);
        // The lambda keeps only the last value reported, so progress ends at 0.5 here even though
        // the load succeeded.
        Assert.Equal(0.5f, progress);
        Assert.True(Logged(LogLevel.Info, "加载成功"));
    }

    [Fact]
    public void A_failed_download_fails_with_Fail_and_simulation_mode_skips_the_queue()
    {
        Tiller.App.LocalStorage = Storage;
        var res = new TextRes();
        Tiller.App.Res = res;
        Queue.Succeed = false;
        var failed = 0;
        var kit = new ConfigKit();
        // A failure reaches the caller twice: the failure callback runs once and the task throws.
        var e = RunThrows<Exception>(kit.LoadPackage("P", "", null, () => failed++, null));
        Assert.Equal("Fail", e.Message);
        Assert.Equal(1, failed);
        Assert.False(kit.IsInitialized());

        Setting.Elements.Add(new PackageElementInfo("Sim", 0, "", ""));
        var called = 0;
        // The queue is still set to fail, so finishing without an exception shows it wasn't used.
        // The simulated package is ConfigPackage, not the "Sim" passed in, and neither the success
        // callback nor the initialized flag is touched.
        Run(kit.LoadPackage("Sim", "", () => called++, null, null));
        Assert.Equal(new[] { "Simulate ConfigPackage" }, res.Calls);
        Assert.Equal(0, called);
        Assert.False(kit.IsInitialized());
    }
}
