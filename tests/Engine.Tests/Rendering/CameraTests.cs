/*
 * Checks an orthographic camera's conversions between screen pixels and world points, and how the
 * engine picks and orders cameras. MakeCamera builds a camera tagged as the main one; the
 * conversion tests then compare points against the surface size, position and viewport in force.
 * Camera.main is read directly, whereas the render system's camera list is read after a Step.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera MakeCamera(Vector2 position, float size = 5f, float rotation = 0f)
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2048, 1536)]
    [InlineData(333, 101)]
    public void Screen_world_round_trips_at_several_sizes(int w, int h)
    {
        RenderSurface.SetSize(w, h);
        var cam = MakeCamera(new Vector2(3, -2), 6.5f, 20f);
        foreach (var screen in new[] { new Vector3(0, 0, 10), new Vector3(w, h, 0), new Vector3(w * 0.3f, h * 0.8f, 4) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            Assert.Equal(cam.Z + screen.Z, world.Z, 4);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(screen.Z, back.Z, 3);
        }
    }

    [Fact]
    public void Screen_centre_and_top_edge_map_to_position_and_size()
    {
        RenderSurface.SetSize(1000, 500);
        var cam = MakeCamera(new Vector2(10, 20), size: 5f);
        Assert.Equal(new Vector2(10, 20), cam.ScreenToWorldPoint(new Vector2(500, 250)));
        // OrthographicSize is half the visible height: 5 up from y 20 gives 25, and the 2:1
        // surface makes the half width 10, giving x 20.
        Assert.Equal(new Vector2(20, 25), cam.ScreenToWorldPoint(new Vector2(1000, 500)));
        Assert.Equal(2f, cam.Aspect);

        // The right half of a 1000 by 500 surface is 500 by 500, so the aspect drops to 1 and the
        // camera's position lands at that half's centre, x 750.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(1f, cam.Aspect);
        Assert.Equal(new Vector2(750, 250), cam.WorldToScreenPoint(new Vector2(10, 20)));
    }

    [Fact]
    public void Main_camera_is_the_tagged_enabled_one_and_cameras_list_by_depth()
    {
        Assert.Null(Camera.main);
        var a = MakeCamera(Vector2.Zero);
        a.Depth = 5;
        var b = new GameObject("b").AddComponent<Camera>();
        b.Depth = -1;
        Assert.Same(a, Camera.main);
        Step();
        Assert.Equal([b, a], RenderSystem.Current.Cameras);
        a.Enabled = false;
        // b is still enabled but carries no main camera tag, so it doesn't take over.
        Assert.Null(Camera.main);
        EngineObject.Destroy(b.GameObject);
        Step();
        Assert.Empty(RenderSystem.Current.Cameras);
    }

    [Fact]
    public void Ray_and_overlay_conversion()
    {
        var cam = MakeCamera(new Vector2(1, 1));
        // (640, 360) is the centre of a 1280 by 720 surface; no size is set here, so the test
        // relies on that one being in force.
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(new Vector3(1, 1, -10), ray.Origin);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(7, 8, 9), Camera.WorldToScreen(null, new Vector3(7, 8, 9)));
        Assert.Equal(cam.WorldToScreenPoint(new Vector3(2, 2, 0)), Camera.WorldToScreen(cam, new Vector3(2, 2, 0)));
    }
}
