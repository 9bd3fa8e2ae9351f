using Kestrolan.Fixtures;

namespace Engine.Tests.Storage;

public sealed class PrefsTests : EngineTest
{
    private string PrefsFile => Path.Combine(DataDir, Prefs.FileName);

    private static void ForgetMemory() => Prefs.Reload();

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

    [Theory]
    [InlineData("{\"coins\":{\"t\":\"Int\",\"v\":\"1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"coins\":{\"t\":\"Gold\",\"v\":\"1\"}}")]
    [InlineData("{\"coins\":{\"t\":\"Int\",\"v\":7}}")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        ForgetMemory();
        Assert.False(Prefs.HasKey("coins"));
        Assert.True(Logged(LogLevel.Warning, "[Prefs]"));
        var aside = Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));

        Prefs.SetInt("coins", 3);
        Assert.True(Prefs.Save());
        ForgetMemory();
        Assert.Equal(3, Prefs.GetInt("coins"));
    }
}
