using Kestrolan.Fixtures;

namespace Engine.Tests.ResourceLoading;

/// <summary>A resource path may not climb out of the assets folder; a dot in a name is no climb.</summary>
public sealed class ResourcePathTests : EngineTest
{
    [Theory]
    [InlineData("../secret", true)]
    [InlineData("Level/../../secret", true)]
    [InlineData("Level/..", true)]
    [InlineData("..\\secret", true)]
    [InlineData("/etc/passwd", false)] // rooted, but the leading slash is trimmed: looked up under the assets folder
    [InlineData("Level/..hidden", false)]
    [InlineData("Level/a..b", false)]
    [InlineData("Level/.../x", false)]
    public void PathsThatClimbOutAreRefused(string path, bool refused)
    {
        var lines = new List<string>();
        Action<LogLine> listen = l => lines.Add(l.Message);
        LogConsole.AddListener(listen);
        try
        {
            Assert.Null(Resources.Load<TextAsset>(path));
        }
        finally
        {
            LogConsole.RemoveListener(listen);
        }
        Assert.Equal(refused, lines.Any(l => l.Contains("refused resource path", StringComparison.Ordinal)));
    }
}
