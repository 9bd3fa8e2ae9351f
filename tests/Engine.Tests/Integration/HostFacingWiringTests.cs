/*
 * Checks that the engine recognises and locates an assets folder, and that Screen and
 * RenderSurface are two views of one size. The folder tests work on directories made under DataDir
 * and on the process environment. The size test changes the size from one side and reads it from
 * the other, with a camera as a third reader. It ends by resetting the engine loop, which brings
 * the default size back.
 */
using System.Numerics;
using Kestrolan.Fixtures;

namespace Engine.Tests.Integration;

/// <summary>What the host and tools see: the one rule for the assets folder, and the screen as the one window size.</summary>
public sealed class HostFacingWiringTests : EngineTest
{
    [Theory]
    [InlineData("Configs", true)]
    [InlineData("Sprites", true)]
    [InlineData("Fonts", true)]
    [InlineData("Level", true)]
    [InlineData("Sounds", false)]
    [InlineData(null, false)]
    public void An_assets_folder_is_known_by_any_of_its_folders(string? inside, bool counts)
    {
        var folder = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(folder);
        if (inside != null) Directory.CreateDirectory(Path.Combine(folder, inside));
        // One known subfolder is enough to qualify; "Sounds" alone, or an empty folder, is not.
        Assert.Equal(counts, global::Engine.Resources.IsAssetsFolder(folder));
    }

    [Fact]
    public void The_setting_names_the_assets_folder_and_otherwise_the_checkouts_is_found()
    {
        var previous = Environment.GetEnvironmentVariable(global::Engine.Resources.AssetsDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(global::Engine.Resources.AssetsDirVariable, DataDir);
            Assert.Equal(Path.GetFullPath(DataDir), global::Engine.Resources.FindAssetsFolder());
            Environment.SetEnvironmentVariable(global::Engine.Resources.AssetsDirVariable, null);
            var found = global::Engine.Resources.FindAssetsFolder();
            Assert.NotNull(found);
            Assert.True(File.Exists(Path.Combine(found, "Animations", "sample_actor.json")), found);
        }
        finally
        {
            // Environment variables belong to the whole process, so the earlier value goes back
            // even when an assertion throws. Otherwise later lookups would still find DataDir.
            Environment.SetEnvironmentVariable(global::Engine.Resources.AssetsDirVariable, previous);
        }
    }

    [Fact]
    public void The_render_surface_and_cameras_follow_the_screen_size()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var resized = 0;
        RenderSurface.Resized += () => resized++;

        Screen.SetSize(1000, 500);
        Assert.Equal((1000, 500), (RenderSurface.Width, RenderSurface.Height));
        // 1000 / 500 gives 2. Orthographic size 5 is half the view's height, so the view is 10
        // units high and 20 wide, at 50 pixels a unit. World (10, 5) is therefore the top right
        // corner, and screen y grows upwards.
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal(new Vector2(1000, 500), cam.WorldToScreenPoint(new Vector2(10, 5)));
        Assert.Equal(new Vector2(500, 250), cam.WorldToScreenPoint(Vector2.Zero));

        var version = RenderSurface.Version;
        RenderSurface.SetSize(800, 800);
        Assert.Equal((800, 800), (Screen.width, Screen.height));
        Assert.Equal(new ScreenRect(0, 0, 800, 800), Screen.safeArea);
        Assert.NotEqual(version, RenderSurface.Version);

        RenderSurface.SetSize(0, 0); // a minimised window keeps the last real size
        Assert.Equal((800, 800), (RenderSurface.Width, RenderSurface.Height));
        // Only the changes to 1000×500 and 800×800 raised the event; the 0×0 request raised none.
        Assert.Equal(2, resized);

        EngineLoop.Reset();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (RenderSurface.Width, RenderSurface.Height));
    }
}
