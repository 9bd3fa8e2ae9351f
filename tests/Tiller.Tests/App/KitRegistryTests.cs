/*
 * Checks the static entries of the application class in three situations: no root, a root with its
 * bindings set, and a root with two bindings missing. The base class empties the entries before
 * each test, so whatever is found there was put there by CreateApp. Kits that need an absent entry
 * must fail with an exception that names it.
 */
using Engine;

namespace Tiller.Tests.App;

public class KitRegistryTests : AppTestBase
{
    /// <summary>
    /// Gives LoadConfig a type argument; the load fails on the missing App.Res, so the empty body
    /// does not matter.
    /// </summary>
    private sealed class Table : TableBase
    {
        public override void Deserialize(string jsonData) { }
    }

    [Fact]
    public void Without_a_root_the_entries_are_empty_and_needing_one_is_a_named_error()
    {
        Assert.Null(Tiller.App.Instance);
        Assert.Null(Tiller.App.Event);
        Assert.Null(Tiller.App.Res);

        // Gets its own localisation package, which leaves App.Event as the one thing missing when
        // the language changes.
        var i2 = new I2Kit(new ScriptedLocalization());
        var e = Assert.Throws<InvalidOperationException>(() => i2.ChangeLanguage("zh-CN"));
        Assert.Contains("App.Event", e.Message);
        Assert.Equal(ILLanguage.Chinese, i2.CurrentLanguage);   // switched before the dispatch failed

        var config = new ConfigKit();
        // The loading routines report failure through their task, so RunThrows steps frames until
        // the task ends and then rethrows its exception.
        var e2 = RunThrows<InvalidOperationException>(config.LoadPackage("P", "g1", null, null, null));
        Assert.Contains("App.LocalStorage", e2.Message);
        var e3 = RunThrows<InvalidOperationException>(config.LoadConfig<Table>("t"));
        Assert.Contains("App.Res", e3.Message);
        Assert.Throws<InvalidOperationException>(() => Tiller.App.ChangeProcedure<ProcedureGame>());

        // the standalone kits work without it
        var events = new EventKit();
        var n = 0;
        events.AddEvent("e", () => n++);
        events.DispatchEvent("e");
        Assert.Equal(1, n);
        Assert.NotNull(new PoolKit().SpawnClassObject<List<int>>());
    }

    [Fact]
    public void The_root_fills_every_entry_once_in_its_order()
    {
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 3, "g", "v"));
        // Set before the root wakes, since the language is picked during start-up:
        // ChineseTraditional must give ChineseTW and the code zh-TW.
        Application.deviceLanguage = DeviceLanguage.ChineseTraditional;
        var app = CreateApp();
        Assert.Same(app, Tiller.App.Instance);
        Assert.NotNull(Tiller.App.Procedure);
        Assert.Same(app, Tiller.App.Procedure!.Owner);
        Assert.NotNull(Tiller.App.Pool);
        Assert.NotNull(Tiller.App.Event);
        Assert.Same(Storage, Tiller.App.LocalStorage);
        Assert.Same(Res, Tiller.App.Res);
        Assert.NotNull(Tiller.App.Config);
        Assert.NotNull(Tiller.App.UI);
        Assert.NotNull(Tiller.App.Http);
        Assert.NotNull(Tiller.App.Mail);
        Assert.Equal(ILLanguage.ChineseTW, Tiller.App.I2!.CurrentLanguage);
        Assert.Equal("zh-TW", Localization.CurrentLanguageCode);
        // The scripted panel kit writes to the list owned by Res, which proves that the package
        // kit is initialised before the panel kit.
        Assert.Equal(new[] { "Init", "UI.Initialize" }, Res.Calls.Take(2));
        Assert.Equal(SceneManager.KeepScene, app.GameObject.Scene);

        Tiller.App.SetData("k", 3);
        Assert.Equal(3, Tiller.App.GetData<int>("k"));
        Assert.NotNull(Tiller.App.GetProcedure<ProcedureLauncher>());
    }

    [Fact]
    public void A_missing_binding_leaves_its_entry_empty_with_an_error()
    {
        // Cleared after the base constructor has set them and before the root wakes, so start-up
        // meets the gap, logs an error and goes on.
        KitBindings.CreateUI = null;
        KitBindings.CreateLocalization = null;
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 3, "g", "v"));
        CreateApp();
        Assert.Null(Tiller.App.UI);
        Assert.Null(Tiller.App.I2);
        Assert.True(Logged(LogLevel.Error, "[App] no panel kit is bound"));
        Assert.True(Logged(LogLevel.Error, "[App] no localisation-package kit is bound"));
        // Runs a few frames with the panel and localisation entries null, which the per-frame
        // updates have to cope with.
        Step(3);
    }
}
