/*
 * Puts old, damaged or foreign data into the stores, restarts the engine and checks what start-up
 * and the next save leave behind. Most tests follow one path: write raw text or bytes past the
 * managers, call Restart so that nothing is cached, then initialize DBManager, which reads the
 * records. The restart has to come between the write and Initialize. Kept copies are found through
 * the fixture's KeptPrefs and KeptFiles, whose ordinal sort must match the order of creation.
 */
using System.Text.Json;
using Engine;
using Velk.SaveModule;

namespace Velk.Tests.Save;

/// <summary>What the save module keeps when stored data comes from a newer build, is damaged, or was left by a killed save.</summary>
public sealed class RecoveryTests : SaveFixture
{
    private DBManager Db => DBManager.Instance;

    [Fact]
    public void Members_a_newer_version_wrote_survive_a_save_in_both_stores()
    {
        // GameData declares no Gems or Title, so these two can only come back if the record
        // carries unknown members from load to save.
        const string newer = """{"CurrentLevel":7,"UnlockedLevels":[1,7],"Gems":{"red":3},"Title":"Ace","name":"","hideFlags":0}""";
        new PlayerPrefsSaveProvider().Save("GameData", newer);
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(FileOf("NoKindRecord"), """{"Ratio":2.5,"Future":[1,2,3]}""");
        Restart();

        Db.Initialize(null);
        var data = Db.Get<GameData>()!;
        Assert.Equal(7, data.CurrentLevel);
        data.CurrentLevel = 8;
        Assert.True(data.Save());
        // Nothing was changed in this record; saving it must still write Future back to its file.
        Assert.True(Db.Get<NoKindRecord>()!.Save());
        Restart();

        using var stored = JsonDocument.Parse(new PlayerPrefsSaveProvider().Load("GameData")!);
        Assert.Equal(8, stored.RootElement.GetProperty("CurrentLevel").GetInt32());
        // Raw text is compared, so the nested object must return character for character, not just
        // with equal values.
        Assert.Equal("""{"red":3}""", stored.RootElement.GetProperty("Gems").GetRawText());
        Assert.Equal("Ace", stored.RootElement.GetProperty("Title").GetString());
        using var file = JsonDocument.Parse(File.ReadAllText(FileOf("NoKindRecord")));
        Assert.Equal("[1,2,3]", file.RootElement.GetProperty("Future").GetRawText());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_damaged_copy_is_kept_under_its_own_name_and_the_newest_five_stay()
    {
        for (var i = 1; i <= 7; i++)
        {
            new PlayerPrefsSaveProvider().Save("GameData", "{ damaged " + i);
            // Without this restart Initialize could answer from memory and never meet the damaged
            // text.
            Restart();
            DBManager.Instance.Initialize(null);
            Restart();
            if (i == 2)
            {
                // Two corruptions in a row: both copies are there.
                Assert.Equal(["{ damaged 1", "{ damaged 2"], KeptPrefs("GameData").Select(k => Prefs.GetString(k)).ToArray());
            }
        }
        // Seven damaged texts with room for five leave numbers 3 to 7: the oldest two are dropped,
        // and the order is oldest first.
        Assert.Equal(Enumerable.Range(3, 5).Select(i => "{ damaged " + i).ToArray(), KeptPrefs("GameData").Select(k => Prefs.GetString(k)).ToArray());
    }

    [Fact]
    public void A_damaged_record_file_is_kept_byte_for_byte_each_time()
    {
        Directory.CreateDirectory(SaveDir);
        byte[] first = [0xEF, 0xBB, 0xBF, (byte)'{', 0xFF, 0xFE, (byte)'"', 0xC3];
        byte[] second = [(byte)'{', 0x80, 0x81];
        foreach (var bytes in new[] { first, second })
        {
            File.WriteAllBytes(FileOf("NoKindRecord"), bytes);
            Restart();
            DBManager.Instance.Initialize(null);
        }
        // Bytes are compared below because a copy made by decoding and re-encoding text could
        // alter sequences that are not valid UTF-8.
        var kept = KeptFiles("NoKindRecord");
        Assert.Equal(2, kept.Length);
        Assert.Equal(first, File.ReadAllBytes(kept[0]));
        Assert.Equal(second, File.ReadAllBytes(kept[1]));
    }

    [Fact]
    public void Temp_files_a_killed_save_left_behind_are_removed_at_the_next_start()
    {
        Directory.CreateDirectory(SaveDir);
        // The name has the form GameData.json.<32 hex digits>.tmp, so the cleanup has to recognise
        // a random middle part.
        var left = FileOf("GameData") + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(left, "{\"half");
        File.WriteAllText(FileOf("Other"), "{}");
        Restart();
        SaveManager.Instance.Initialize();
        Assert.False(File.Exists(left));
        // The cleanup must leave finished .json files alone, even for a key that no record uses.
        Assert.True(File.Exists(FileOf("Other")));
    }
}
