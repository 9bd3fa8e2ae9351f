/*
 * Checks the preference-backed and file-backed save providers directly, without the save manager
 * on top. Theories run one body against both through Make, so the two stores have to answer alike;
 * facts cover what only one of them does. Calls report trouble as false or null plus a logged
 * error, never as an exception, so the tests assert on return values first and then on Errors or
 * Logs. Restart drops in-memory state, which makes a later read prove that the data reached the
 * disk.
 */
using Engine;
using Velk.SaveModule;

namespace Velk.Tests.Save;

public class ProviderTests : SaveFixture
{
    public static TheoryData<string> Kinds => new() { "prefs", "json" };

    /// <summary>
    /// Only "prefs" selects the preference store; every other string gives the file provider.
    /// </summary>
    private static ISaveProvider Make(string kind) => kind == "prefs" ? new PlayerPrefsSaveProvider() : new JsonSaveProvider();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Save_load_has_delete(string kind)
    {
        var p = Make(kind);
        Assert.Null(p.Load("K"));
        Assert.False(p.HasKey("K"));
        Assert.False(p.Delete("K"));

        Assert.True(p.Save("K", "{\"a\":1}"));
        Assert.True(p.Save("K", "{\"a\":2}"));
        Assert.True(p.HasKey("K"));
        Assert.Equal("{\"a\":2}", p.Load("K"));
        Assert.Equal("{\"a\":2}", Await(() => p.LoadAsync("K")));
        Assert.True(Await(() => p.SaveAsync("K", "{\"a\":3}")));
        Assert.Equal("{\"a\":3}", Await(() => p.LoadAsync("K")));

        Assert.True(p.Delete("K"));
        Assert.False(p.HasKey("K"));
        // This also covers the misses at the top: loading, probing and deleting an absent key must
        // log nothing.
        Assert.Empty(Logs);

        // Written through to the store: a new run sees the last state.
        p.Save("Kept", "x");
        Restart();
        Assert.Equal("x", Make(kind).Load("Kept"));
    }

    [Theory]
    [InlineData("prefs", "", "PlayerPrefs Save failed for key : ")]
    [InlineData("json", "", "Json Save failed for key : ")]
    [InlineData("json", "../escape", "Json Save failed for key ../escape: ")]
    [InlineData("json", "a/b", "Json Save failed for key a/b: ")]
    [InlineData("json", "a\\b", "Json Save failed for key a\\b: ")]
    [InlineData("json", "..", "Json Save failed for key ..: ")]
    [InlineData("json", "c:d", "Json Save failed for key c:d: ")]
    public void Unsafe_keys_are_refused_without_throwing(string kind, string key, string error)
    {
        var p = Make(kind);
        Assert.False(p.Save(key, "{}"));
        Assert.False(Await(() => p.SaveAsync(key, "{}")));
        Assert.Null(p.Load(key));
        Assert.Null(Await(() => p.LoadAsync(key)));
        Assert.False(p.HasKey(key));
        Assert.False(p.Delete(key));
        // Only the start is compared, because the text after the key comes from the failure
        // itself. Errors[0] belongs to the synchronous Save, the first call made.
        Assert.StartsWith(error, Errors[0]);
        // From the SaveData folder, "../escape" would resolve to escape.json directly under
        // DataDir.
        Assert.False(File.Exists(Path.Combine(DataDir, "escape.json")));
        Assert.DoesNotContain(Directory.GetFiles(DataDir, "*.json", SearchOption.AllDirectories), f => !f.EndsWith("prefs.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Json_failures_return_false_or_null_and_keep_the_previous_file()
    {
        var p = new JsonSaveProvider();
        Assert.True(p.Save("Good", "{\"v\":1}"));

        // A directory where the file should be: writes fail, nothing throws, no temporary file is left.
        Directory.CreateDirectory(FileOf("Blocked"));
        Assert.False(p.Save("Blocked", "{}"));
        Assert.False(Await(() => p.SaveAsync("Blocked", "{}")));
        Assert.Null(p.Load("Blocked"));
        Assert.StartsWith("Json Save failed for key Blocked: ", Errors[0]);
        // Load on the blocked key comes after both saves, so the first two errors are theirs, in
        // call order.
        Assert.StartsWith("Json SaveAsync failed for key Blocked: ", Errors[1]);
        Assert.Empty(Directory.GetFiles(SaveDir, "*.tmp"));
        Assert.Equal("{\"v\":1}", p.Load("Good"));

        // A missing folder: the save fails and the folder is not made behind the caller's back.
        Directory.Delete(SaveDir, recursive: true);
        Assert.False(p.Save("Good", "{\"v\":2}"));
        Assert.False(p.DeleteAll());
        Assert.False(Directory.Exists(SaveDir));
    }

    [Fact]
    public void Json_delete_all_empties_the_folder()
    {
        var p = new JsonSaveProvider();
        p.Save("A", "{}");
        // DeleteAll clears files the provider did not write as well, yet keeps the folder.
        File.WriteAllText(Path.Combine(SaveDir, "other.txt"), "x");
        Assert.True(p.DeleteAll());
        Assert.True(Directory.Exists(SaveDir));
        Assert.Empty(Directory.GetFileSystemEntries(SaveDir));
    }

    [Fact]
    public void Prefs_delete_all_removes_the_module_entries_only()
    {
        Prefs.SetString("volume", "0.5");
        // This key starts with "SaveData" but lacks the underscore of "SaveData_", so a prefix
        // match that is one character too short would delete it.
        Prefs.SetInt("SaveDataOther", 3);
        var p = new PlayerPrefsSaveProvider();
        p.Save("GameData", "{}");
        p.Save("GameSetting", "{}");

        Assert.True(p.DeleteAll());
        Restart();
        Assert.False(Prefs.HasKey("SaveData_GameData"));
        Assert.False(Prefs.HasKey("SaveData_GameSetting"));
        Assert.Equal("0.5", Prefs.GetString("volume"));
        Assert.Equal(3, Prefs.GetInt("SaveDataOther"));
    }
}
