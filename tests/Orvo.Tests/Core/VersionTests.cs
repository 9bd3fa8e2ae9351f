/*
 * Checks how the text "version-build" is written, split and given defaults by its two readers,
 * VersionManager and OrvoAppVersion. Both fall back to Application.version for an empty version
 * but differ on a missing build number. The constructor points the static resource root at an
 * empty folder of the test and fixes the application version at 9.9.9, and Dispose puts both back.
 * Loaded resources are cached, so UnloadAll has to follow a change of root or file before the next
 * read.
 */
using Engine;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Version;

namespace Orvo.Tests.Core;

/// <summary>The two readers of the build's version text: the version manager's and the app specification's.</summary>
public sealed class VersionTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the values from before
    /// the test changed them.
    /// </summary>
    private readonly string _previousRoot = Resources.AssetsRoot;
    private readonly string _previousVersion = Application.version;

    public VersionTests()
    {
        Resources.AssetsRoot = Path.Combine(DataDir, "assets");
        Resources.UnloadAll();
        Application.version = "9.9.9";
    }

    public override void Dispose()
    {
        Resources.AssetsRoot = _previousRoot;
        Resources.UnloadAll();
        Application.version = _previousVersion;
        base.Dispose();
    }

    [Theory]
    [InlineData("2.0.1-57", "2.0.1", "57")]
    [InlineData("1.0.0-5-beta", "1.0.0", "5")]
    [InlineData("-57", "9.9.9", "57")]
    [InlineData("2.0.1", "2.0.1", null)]
    [InlineData("", "9.9.9", null)]
    public void Build_info_text_is_version_then_build(string text, string version, string? build)
    {
        // A third part such as "-beta" is dropped. Without a build part the parser makes a number
        // of eight digits, which depends on the clock and so is matched only by its shape.
        var parsed = VersionManager.Parse(text);
        Assert.Equal(version, parsed.Version);
        if (build != null) Assert.Equal(build, parsed.BuildNumber);
        else Assert.Matches("^[0-9]{8}$", parsed.BuildNumber);
    }

    [Fact]
    public void The_resource_written_by_the_build_step_is_read_back_and_its_absence_gives_build_zero()
    {
        // No file has been written yet: the version comes from the application and the build is
        // "0", unlike the eight digits Parse gives for a text without a build.
        Assert.Equal(new AppVersion("9.9.9", "0"), VersionManager.Instance.GetAppVersion());

        // The empty version is replaced by 9.9.9 before the text is written.
        VersionManager.SaveToDisk("", "57");
        Assert.Equal("9.9.9-57", File.ReadAllText(Path.Combine(DataDir, "assets", "Orvo", "Resources", "build_info.txt")));
        Resources.UnloadAll();
        Assert.Equal("9.9.9-57", VersionManager.Instance.GetAppVersion().ToString());

        VersionManager.mockAppVersion = new AppVersion("1", "2");
        // The mock wins over the resource, which still says 9.9.9-57.
        try { Assert.Equal(new AppVersion("1", "2"), VersionManager.Instance.GetAppVersion()); }
        finally { VersionManager.mockAppVersion = null; }
    }

    /// <summary>
    /// Two digits each for year, month and day, then the whole quarter hours since midnight: 8:25
    /// is minute 505, and 505 / 15 gives 33; 23:59 gives 95 and 0:14 gives 00.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 20, 8, 25, "26122033")]
    [InlineData(2026, 1, 2, 23, 59, "26010295")]
    [InlineData(2031, 7, 9, 0, 14, "31070900")]
    public void Build_numbers_are_made_from_the_local_time(int y, int mo, int d, int h, int mi, string expected)
        => Assert.Equal(expected, VersionManager.BuildNumberAt(new System.DateTime(y, mo, d, h, mi, 0)));

    // The build's version text as the app specification reads it: the same split, other defaults.
    [Theory]
    [InlineData("2.0.1-57", "2.0.1", "57")]
    [InlineData("1.0.0-5-beta", "1.0.0", "5")]
    [InlineData("-57", "9.9.9", "57")]
    [InlineData("2.0.1-", "2.0.1", "1")]
    [InlineData("2.0.1", "2.0.1", "1")]
    [InlineData("", "9.9.9", "1")]
    [InlineData(null, "9.9.9", "1")]
    public void The_text_is_version_then_build_number_and_empty_parts_keep_their_defaults(string? raw, string version, string build)
    {
        var parsed = OrvoAppVersion.Parse(raw);
        Assert.Equal((version, build), (parsed.buildVersion, parsed.buildNumber));
        Assert.Equal(version + "-" + build, parsed.ToString());
    }

    [Fact]
    public void Load_reads_what_the_build_step_wrote_and_without_it_gives_the_defaults_quietly()
    {
        // With no file the build defaults to 1, where the version manager says 0, and no error is
        // logged.
        Assert.Equal("9.9.9-1", OrvoAppVersion.Load().ToString());
        Assert.Empty(LogMessages(LogLevel.Error));

        VersionManager.SaveToDisk("3.4.5", "812");
        // Reader and writer must agree on the path, or Load would quietly return its defaults.
        Assert.Equal(VersionManager.DefaultFilePath, OrvoAppVersion.DefaultFilePath);
        Resources.UnloadAll();
        Assert.Equal("3.4.5-812", OrvoAppVersion.Load().ToString());
    }
}
