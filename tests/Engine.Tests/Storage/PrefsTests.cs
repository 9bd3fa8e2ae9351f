/*
 * Checks that the Prefs store keeps its values through saves, reloads, damaged files and failed
 * writes. The usual path is to set values, save at once with Save or at the end of the frame with
 * SaveAtEndOfFrame, drop the memory with ForgetMemory and read again, so that the answer comes
 * from the file. End-of-frame requests need a Step before Answer can wait for their result. Prefs
 * is static, and the tests inspect its file and its neighbours in DataDir directly.
 */
using Kestrolan.Fixtures;

namespace Engine.Tests.Storage;

public sealed class PrefsTests : EngineTest
{
    private string PrefsFile => Path.Combine(DataDir, Prefs.FileName);

    /// <summary>
    /// Makes the next read come from the file. Changes not yet written are lost, so a test that
    /// wants them back must save first.
    /// </summary>
    private static void ForgetMemory() => Prefs.Reload();

    /// <summary>The answer of a save request whose frame has ended; its write lands on another thread.</summary>
    private static bool Answer(Task<bool> request)
    {
        // The caller must have ended the frame with Step, or settled the request with Save or a
        // reload; otherwise the wait below would be for a write that has not been started.
        Assert.False(Prefs.SavePending, "the frame has not ended");
        Pump(() => request.IsCompleted, 10, "the write");
        return request.GetAwaiter().GetResult();
    }

    [Fact]
    public void ValuesSurviveASaveAndAReload()
    {
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.35f);
        Prefs.SetString("lang", "zh-TW");
        Assert.True(Prefs.Save());
        ForgetMemory();
        Assert.Equal((12, 0.35f, "zh-TW"), (Prefs.GetInt("level"), Prefs.GetFloat("volume"), Prefs.GetString("lang")));
        Assert.Equal(5, Prefs.GetInt("lang", 5)); // a string is not read as an int
        Prefs.DeleteKey("level");
        Assert.False(Prefs.HasKey("level"));
        Prefs.DeleteAll();
        // Deleting changes only the memory; without this save the reload would bring lang back.
        Prefs.Save();
        ForgetMemory();
        Assert.False(Prefs.HasKey("lang"));
    }

    [Fact]
    public void ATornWriteLeavesThePreviousValues()
    {
        Prefs.SetInt("coins", 100);
        Prefs.Save();
        // A crash during the next save leaves a half-written temp file beside the good one.
        File.WriteAllText(PrefsFile + ".tmp", "{\"coins\":{\"t\":\"Int\",\"v\":\"9");
        ForgetMemory();
        Assert.Equal(100, Prefs.GetInt("coins"));
        Assert.Empty(LogMessages(LogLevel.Warning));

        Prefs.SetInt("coins", 150);
        Assert.True(Prefs.Save());
        ForgetMemory();
        Assert.Equal(150, Prefs.GetInt("coins"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off midway, valid JSON that is an array and not an object,
    /// and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":{\"t\":\"Int\",\"v\":\"1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        ForgetMemory();
        Assert.False(Prefs.HasKey("coins"));
        Assert.True(Logged(LogLevel.Warning, "[Prefs]"));
        // The damaged bytes are kept under a new name, so nothing is lost, and the store's own
        // name is free for the save that follows.
        var aside = Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));

        Prefs.SetInt("coins", 3);
        Assert.True(Prefs.Save());
        ForgetMemory();
        Assert.Equal(3, Prefs.GetInt("coins"));
    }

    /// <summary>
    /// The entries fail in different ways: a type name that is not read, a number where the value
    /// should be a string, text that does not parse as its type, and an entry that is no object.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"Long\",\"v\":\"9000000000\"}")]
    [InlineData("{\"t\":\"Int\",\"v\":7}")]
    [InlineData("{\"t\":\"Int\",\"v\":\"seven\"}")]
    [InlineData("{\"t\":\"Float\",\"v\":\"NaN-ish\"}")]
    [InlineData("12")]
    public void AnEntryTheStoreCannotReadIsKeptAsItIsAndEveryOtherEntryLoads(string odd)
    {
        // The odd entry stands between two good ones, so loading has to carry on past it to reach
        // lang.
        File.WriteAllText(PrefsFile, "{\"level\":{\"t\":\"Int\",\"v\":\"12\"},\"big\":" + odd + ",\"lang\":{\"t\":\"String\",\"v\":\"zh-TW\"}}");
        ForgetMemory();
        Assert.Equal((12, "zh-TW"), (Prefs.GetInt("level"), Prefs.GetString("lang")));
        Assert.False(Prefs.HasKey("big"));
        Assert.True(Logged(LogLevel.Warning, "'big'"));
        Assert.Empty(Directory.GetFiles(DataDir, Prefs.FileName + ".corrupt-*"));

        // A later save writes the entry back as it was, so an older build loses nothing of a newer one's store.
        Prefs.SetInt("level", 13);
        Assert.True(Prefs.Save());
        // Raw text is compared, so the entry must come back with its own spelling and not merely
        // an equal value.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile)))
            Assert.Equal(System.Text.Json.JsonDocument.Parse(odd).RootElement.GetRawText(), doc.RootElement.GetProperty("big").GetRawText());
        ForgetMemory();
        Assert.Equal(13, Prefs.GetInt("level"));

        // Setting the key replaces the kept entry.
        Prefs.SetString("big", "now a string");
        Prefs.Save();
        ForgetMemory();
        Assert.Equal("now a string", Prefs.GetString("big"));
    }

    /// <summary>
    /// The three bytes in front are the UTF-8 byte order mark, which a JSON parser given raw bytes
    /// does not accept by itself.
    /// </summary>
    [Fact]
    public void AByteOrderMarkIsRead()
    {
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"level\":{\"t\":\"Int\",\"v\":\"4\"}}")]);
        ForgetMemory();
        Assert.Equal(4, Prefs.GetInt("level"));
        Assert.Empty(LogMessages(LogLevel.Warning));
    }

    [Fact]
    public void AStoreThatCannotBeReadStartsWithDefaultsAndIsNeverSavedOver()
    {
        Prefs.SetInt("level", 30);
        Prefs.Save();
        var before = File.ReadAllBytes(PrefsFile);
        ForgetMemory();
        // Another holder of the file makes every read of it fail with an I/O error.
        using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // This first read after the reload is what opens the file, so it has to happen while
            // the stream above holds it. The default 0 comes back in place of the stored 30.
            Assert.Equal(0, Prefs.GetInt("level"));
            Assert.True(Logged(LogLevel.Error, PrefsFile));
            Prefs.SetInt("level", 1);
            // Saving now would replace the stored 30 with a store holding only the new value, so
            // Save refuses and returns false.
            Assert.False(Prefs.Save());
        }
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Empty(Directory.GetFiles(DataDir, Prefs.FileName + ".corrupt-*"));
        // Still refused once the file could be read again: the values in memory are not what it holds.
        Assert.False(Prefs.Save());
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
    }

    [Fact]
    public void EachSaveWritesThroughItsOwnTempFileAndLeftOversAreRemovedAtTheNextStart()
    {
        // Named like a temp file of some earlier run, with a random part, so the store cannot know
        // it by one fixed name.
        var leftOver = PrefsFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftOver, "{");
        ForgetMemory();
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Assert.False(File.Exists(leftOver));
        // Only names that begin with the store's are compared, so other files in DataDir do not
        // matter; a temp file left behind would show up here.
        Assert.Equal([Prefs.FileName], Directory.GetFiles(DataDir).Select(f => Path.GetFileName(f)).Where(n => n.StartsWith(Prefs.FileName, StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedLeavesDefaultsInMemory()
    {
        // An ordinary file takes the place of the parent folder, so creating the data folder
        // beneath it must fail.
        var blocker = Path.Combine(DataDir, "file");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "data");
        Environment.SetEnvironmentVariable(Application.DataDirVariable, folder);
        Assert.Equal(folder, Application.persistentDataPath);
        Assert.Equal(5, Prefs.GetInt("level", 5));
        // The value can still be set in memory; it is the save that reports the failure, by its
        // result and by an error naming the folder.
        Prefs.SetInt("level", 6);
        Assert.False(Prefs.Save());
        Assert.True(Logged(LogLevel.Error, folder));
    }
    [Fact]
    public void TheSavesOfOneFrameAreWrittenTogetherAtItsEndAndEachLearnsTheResult()
    {
        Prefs.SetInt("level", 1);
        Assert.True(Prefs.Save());
        var durable = File.ReadAllBytes(PrefsFile);

        Prefs.SetInt("level", 2);
        // Both requests fall in the same frame. The string set between them must be in the file
        // too, since writing waits for the frame's end.
        var first = Prefs.SaveAtEndOfFrame();
        Prefs.SetString("lang", "fr");
        var second = Prefs.SaveAtEndOfFrame();
        // Until the frame ends the file holds what was durable before: a process killed now loses nothing of it.
        Assert.Equal(durable, File.ReadAllBytes(PrefsFile));
        Assert.False(first.IsCompleted || second.IsCompleted);

        Step();
        Assert.True(Answer(first));
        Assert.True(Answer(second));
        var written = File.ReadAllBytes(PrefsFile);

        // The same bytes as a save made at once of the same values.
        ForgetMemory();
        Prefs.SetInt("level", 2);
        Prefs.SetString("lang", "fr");
        Prefs.Save();
        Assert.Equal(written, File.ReadAllBytes(PrefsFile));
        Assert.Equal([Prefs.FileName], Directory.GetFiles(DataDir).Select(f => Path.GetFileName(f)).Where(n => n.StartsWith(Prefs.FileName, StringComparison.Ordinal)).ToArray());
    }

    /// <summary>
    /// Guards against work that goes on in each frame once a write is done.
    /// </summary>
    [Fact]
    public void FramesAfterAnEndOfFrameWriteAllocateNothingForIt()
    {
        Prefs.SetInt("level", 3);
        Assert.True(Answer(SaveAtTheEndOfAFrame()));
        // Two frames pass first, so that what the finished write still has to settle is not
        // counted.
        Step(2);

        // Counts this thread only, so allocations made by the writing thread do not enter the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Returns the request with its frame already ended, as Answer requires.
    /// </summary>
    private static Task<bool> SaveAtTheEndOfAFrame()
    {
        var request = Prefs.SaveAtEndOfFrame();
        Step();
        return request;
    }

    [Fact]
    public void ASaveAtOnceAlsoAnswersTheRequestsWaitingForTheEndOfTheFrame()
    {
        Prefs.SetInt("coins", 5);
        var waiting = Prefs.SaveAtEndOfFrame();
        Assert.True(Prefs.Save());
        // No Step comes before this: the immediate save has written the same values, so the
        // waiting request is answered true by it.
        Assert.True(Answer(waiting));
        Assert.False(Prefs.SavePending);
        ForgetMemory();
        Assert.Equal(5, Prefs.GetInt("coins"));

        // A reset drops what was never written; its requests learn that it did not land.
        Prefs.SetInt("coins", 6);
        var dropped = Prefs.SaveAtEndOfFrame();
        ForgetMemory();
        // The reload discards 6 before any write, so the request yields false and the file still
        // holds 5.
        Assert.False(Answer(dropped));
        Assert.Equal(5, Prefs.GetInt("coins"));
    }

    [Fact]
    public void AWriteInFlightNeverLandsOverALaterSave()
    {
        // Whether the background write is still running when Save is called varies with thread
        // timing, so the race is tried 20 times. Even numbers come from the earlier write and odd
        // ones from the later save: in round 3 these are 6 and 7, and 7 must remain.
        for (var round = 0; round < 20; round++)
        {
            Prefs.SetInt("level", 2 * round);
            var earlier = Prefs.SaveAtEndOfFrame();
            Step();
            Prefs.SetInt("level", 2 * round + 1);
            Assert.True(Prefs.Save());
            // Waiting here makes sure that the earlier write is over before the file is read, so a
            // late landing would be seen.
            Assert.True(Answer(earlier));
            ForgetMemory();
            Assert.Equal(2 * round + 1, Prefs.GetInt("level"));
        }
    }

    [Fact]
    public void AFailedEndOfFrameWriteIsReportedToEveryRequestAndTheChangeStaysForTheNextWrite()
    {
        Prefs.SetInt("level", 30);
        Prefs.Save();
        // The saved file must go first, as a folder cannot be created where a file of that name
        // exists.
        File.Delete(PrefsFile);
        // A folder where the file goes makes the write's rename fail.
        Directory.CreateDirectory(PrefsFile);
        Prefs.SetInt("level", 31);
        var first = Prefs.SaveAtEndOfFrame();
        Prefs.SetString("lang", "de");
        var second = Prefs.SaveAtEndOfFrame();
        Step();
        Assert.False(Answer(first));
        Assert.False(Answer(second));
        // Two requests share one write, so its failure is logged once although both are told of
        // it.
        Assert.Single(LogMessages(LogLevel.Error), m => m.StartsWith("[Prefs] could not write", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));

        Directory.Delete(PrefsFile);
        // Nothing is set again: 31 and de must still be waiting in memory for this request to
        // write them.
        var again = Prefs.SaveAtEndOfFrame();
        Step();
        Assert.True(Answer(again));
        ForgetMemory();
        Assert.Equal((31, "de"), (Prefs.GetInt("level"), Prefs.GetString("lang")));
    }
}
