/*
 * Tests how a "version-build" text is parsed and how it is loaded from the file that
 * VersionManager writes. The constructor moves the asset root to the test's folder and sets
 * Application.version to 9.9.9, the fallback version; Dispose restores both.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Version;
using Xunit;

namespace Orvo.Tests.Spec;

public sealed class OrvoAppVersionTests : OrvoTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two still see the values to
    /// restore.
    /// </summary>
    private readonly string _previousRoot = Resources.AssetsRoot;
    private readonly string _previousVersion = Application.version;

    public OrvoAppVersionTests()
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

    /// <summary>
    /// Only the first two dash-separated parts count: "1.0.0-5-beta" gives build 5. In "-57" the
    /// version part is empty, so it falls back to 9.9.9, and a missing build number becomes 1.
    /// </summary>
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
        Assert.Equal("9.9.9-1", OrvoAppVersion.Load().ToString());
        Assert.Empty(LogMessages(LogLevel.Error));

        VersionManager.SaveToDisk("3.4.5", "812");
        Assert.Equal(VersionManager.DefaultFilePath, OrvoAppVersion.DefaultFilePath);
        // Unloading after the save makes the second Load look at the disk afresh.
        Resources.UnloadAll();
        Assert.Equal("3.4.5-812", OrvoAppVersion.Load().ToString());
    }
}
