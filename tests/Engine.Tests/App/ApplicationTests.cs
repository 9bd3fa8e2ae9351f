/*
 * Tests the application services that reach outside the engine: platform choice, links, device id,
 * region, clipboard and screen size. Much of this is static state or belongs to the whole process,
 * so tests that replace an environment variable, a hook or the culture put it back in a finally
 * block. The device id tests use Application.Reset to drop the id held in memory, which forces the
 * next read to go to the file in DataDir.
 */
using Kestrolan.Fixtures;

namespace Engine.Tests.App;

public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// The setting is trimmed and its case ignored. Missing and unknown values both fall back to
    /// Android, but only the unknown one logs a warning.
    /// </summary>
    [Theory]
    [InlineData(null, PlatformKind.Android)]
    [InlineData("ios", PlatformKind.IOS)]
    [InlineData(" Desktop ", PlatformKind.Desktop)]
    [InlineData("editor", PlatformKind.Editor)]
    [InlineData("toaster", PlatformKind.Android)]
    public void ThePlatformComesFromTheSetting(string? setting, PlatformKind expected)
    {
        var previous = Environment.GetEnvironmentVariable(Application.PlatformVariable);
        Environment.SetEnvironmentVariable(Application.PlatformVariable, setting);
        try
        {
            Assert.Equal(expected, Application.platform);
            Assert.Equal(setting == "toaster", Logged(LogLevel.Warning, "toaster"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Application.PlatformVariable, previous);
        }
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass, while other schemes, bare paths and the
    /// empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=Hi", true)]
    [InlineData("mailto:a@example.org,b@example.org?subject=Hi%20there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailLinksReachTheHost(string url, bool opened)
    {
        var handed = new List<string>();
        // Stands in for the host and records what it is given, so the test can show that a refused
        // link never reaches it and is logged as an error.
        Application.UrlOpener = u => { handed.Add(u); return true; };
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, handed.Count);
            Assert.Equal(!opened, Logged(LogLevel.Error, "[Application] refused"));
        }
        finally
        {
            Application.UrlOpener = null;
        }
    }

    [Fact]
    public void TheDeviceIdIsStableAndKeptInTheDataFolder()
    {
        var id = Application.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(DataDir, Application.DeviceIdFileName)));
        // With the id gone from memory, getting the same one again proves that it was read from
        // the file.
        Application.Reset();
        Assert.Equal(id, Application.deviceUniqueIdentifier);

        // A blank file counts as having no id, so a new one is made.
        File.WriteAllText(Path.Combine(DataDir, Application.DeviceIdFileName), "  ");
        Application.Reset();
        Assert.NotEqual(id, Application.deviceUniqueIdentifier);
    }

    [Theory]
    [InlineData(DamagedFiles.Truncated)]
    [InlineData(DamagedFiles.Garbage)]
    [InlineData(DamagedFiles.WrongTypes)]
    [InlineData(DamagedFiles.NotAnObject)]
    public void AGarbledDeviceIdFileIsMadeAnewNotReadAsAnId(string damage)
    {
        var file = Path.Combine(DataDir, Application.DeviceIdFileName);
        var id = Application.deviceUniqueIdentifier;
        // Write returns the bytes it left in the file, which lets the test show below that the
        // damaged text was not taken as the id.
        var bytes = DamagedFiles.Write(file, damage, id, "{\"id\":7}");
        Application.Reset();

        var made = Application.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.NotEqual(System.Text.Encoding.UTF8.GetString(bytes).Trim(), made);
        // The new id also replaces the damaged content, so the next start reads a good file.
        Assert.Equal(made, File.ReadAllText(file));
        Assert.True(Logged(LogLevel.Warning, "[Application] " + file + " holds no device id"));
    }

    [Fact]
    public void WithNoLocaleTheSystemNamesNoRegion()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The current region is cached with the culture's data.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            System.Globalization.CultureInfo.CurrentCulture.ClearCachedData();
            // The invariant culture has no region, and the answer is an empty string rather than
            // null or an exception.
            Assert.Equal("", Application.systemRegion);
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-AT");
            System.Globalization.CultureInfo.CurrentCulture.ClearCachedData();
            Assert.Equal("AT", Application.systemRegion);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            culture.ClearCachedData();
        }
    }

    [Fact]
    public void ClipboardUsesTheHostHookWhenThereIsOneAndScreenKeepsTheSafeAreaOnScreen()
    {
        Clipboard.Text = "code-123";
        Assert.Equal("code-123", Clipboard.Text);
        string host = "";
        // The local variable plays the system clipboard. A write must arrive there, and a change
        // made there must be seen by the next read, so no copy kept by the engine may be returned.
        Clipboard.Hook = new Clipboard.HostClipboard(() => host, v => host = v);
        try
        {
            Clipboard.Text = "shared";
            Assert.Equal("shared", host);
            host = "from outside";
            Assert.Equal("from outside", Clipboard.Text);
        }
        finally
        {
            Clipboard.Hook = null;
        }

        Screen.SetSize(1080, 1920);
        Assert.Equal(new ScreenRect(0, 0, 1080, 1920), Screen.safeArea);
        Screen.SetSafeArea(new ScreenRect(0, 100, 1080, 5000));
        // The requested area would end at 100 + 5000, below the screen, so its height is cut to
        // 1920 - 100 = 1820.
        Assert.Equal(new ScreenRect(0, 100, 1080, 1820), Screen.safeArea);
        // A size of zero is ignored and the last good size stays.
        Screen.SetSize(0, 0);
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
    }
}
