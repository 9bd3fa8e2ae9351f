/*
 * Exercises shared gameplay helpers inside a stepped engine: brace detection, trigger-spawned
 * copies, a sprite that grows towards a target, UI-to-world mapping and pointer-over-UI queries.
 * Scaler and UIScene build small scenes, Step then runs frames so that components and the event
 * system react, and the tests read back positions, sizes and log lines. Screen size, input and the
 * current event system are static state, so the order of setting input, stepping and asserting
 * matters.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Common;
using Game.Level.Level13;
using Game.Scripts.Common;
using Kestrolan.Fixtures;

namespace Game.Tests.Common;

public sealed class CommonUtilityTests : EngineTest
{
    /// <summary>
    /// A single brace of either kind is enough for true, so the answer does not promise that
    /// string.Format accepts the text: a lone "{" would make it throw. Null and empty text answer
    /// false.
    /// </summary>
    [Theory]
    [InlineData("}", true)]
    [InlineData("Level {0}", true)]
    [InlineData("{", true)]
    [InlineData("plain text", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Format_placeholders_are_recognised_by_their_braces(string? text, bool expected)
        => Assert.Equal(expected, CommonUtility.IsValidStrFormat(text));

    [Fact]
    public void One_copy_per_trigger_until_reset_placed_by_the_offset_in_local_axes()
    {
        // The object's name matters here, because it reappears in the copy's name and in the log
        // lines checked below.
        var spawner = new GameObject("Crate").AddComponent<SpawnCopyOnTrigger>();
        spawner.Transform.Position = new Vector2(1, 1);
        spawner.Transform.Rotation = 90f;
        var holder = new GameObject("Holder").Transform;
        spawner.root = holder;
        spawner.useWorldSpace = false;
        // With world space off, the offset runs along the spawner's own axes: (2, 0) turned by 90
        // degrees is (0, 2), and added to (1, 1) it gives (1, 3).
        spawner.SetSpawnOffset(new Vector2(2, 0));

        spawner.TriggerSpawn();
        var copy = spawner.GetSpawnedCopy()!;
        Assert.Equal("Crate_Copy", copy.Name);
        Assert.Same(holder, copy.Transform.Parent);
        Assert.Equal(1f, copy.Transform.Position.X, 4);
        Assert.Equal(3f, copy.Transform.Position.Y, 4); // (2, 0) turned by 90 degrees
        Assert.Equal(90f, copy.Transform.Rotation, 3);
        Assert.True(Logged(LogLevel.Info, "[SpawnCopyOnTrigger] Crate 在位置"));

        // A second trigger must leave the first copy in place and only warn.
        spawner.TriggerSpawn();
        Assert.Same(copy, spawner.GetSpawnedCopy());
        Assert.True(Logged(LogLevel.Warning, "[SpawnCopyOnTrigger] Crate 已经生成过副本，不再生成。"));
        // Two is the spawner plus its one copy, since the copy carries the component as well. A
        // third would mean that the refused trigger had still spawned something.
        Assert.Equal(2, GameObject.FindAllOfType<SpawnCopyOnTrigger>().Length);

        spawner.ResetSpawnState();
        // A frame runs before IsAlive is read, so the old copy only has to be gone by then, not at
        // the moment of the reset.
        Step();
        Assert.False(copy.IsAlive());
        spawner.TriggerSpawn();
        // NotNull is needed beside NotSame, which a null copy would also pass.
        Assert.NotNull(spawner.GetSpawnedCopy());
        Assert.NotSame(copy, spawner.GetSpawnedCopy());
    }

    /// <summary>
    /// Builds a 1 x 1 sliced sprite at the origin with a scaler that watches a target. The renderer
    /// has to be there before the scaler is added, because the scaler looks for it at once and
    /// switches itself off without one. Setting the size first also makes 1 x 1 the original size.
    /// </summary>
    private static (DynamicSpriteScaler Scaler, SpriteRenderer Sprite, Transform Target) Scaler(Vector2 targetAt, float factor)
    {
        var go = new GameObject("Rope");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Size = new Vector2(1, 1);
        var scaler = go.AddComponent<DynamicSpriteScaler>();
        scaler.ScaleFactory = factor;
        var target = new GameObject("Target").Transform;
        target.Position = targetAt;
        scaler.target = target;
        return (scaler, sprite, target);
    }

    [Fact]
    public void The_sprite_grows_until_the_target_is_inside_and_stays_when_it_is_inside_from_the_start()
    {
        // The watched area is 1 x 1.5 wide, so it reaches 0.75 from the centre and already holds a
        // target at 0.5.
        var (still, stillSprite, _) = Scaler(new Vector2(0.5f, 0), 1.5f);
        var (grow, growSprite, _) = Scaler(new Vector2(3, 0), 1.5f);
        // Ten frames leave room for the four growth steps even at one step a frame. At size 3.375
        // the area reaches about 2.53, short of 3; at 5.0625 it reaches about 3.8 and growth ends.
        Step(10);

        Assert.Equal(new Vector2(1, 1), stillSprite.Size);
        Assert.Equal(1f, still.GetCurrentScale());

        // Area = size x 1.5: the target at x = 3 needs half-width 3, so size 4 (1 -> 1.5 -> 2.25 -> 3.375 -> 5.0625).
        Assert.Equal(5.0625f, growSprite.Size.X, 3);
        Assert.True(grow.GetDetectionBounds().Contains(new Vector2(3, 0)));
        Assert.Equal(5.0625f, grow.GetCurrentScale(), 3);

        // No frame is stepped after the reset, so the size has to be restored within the call.
        grow.ResetScale();
        Assert.Equal(new Vector2(1, 1), growSprite.Size);
    }

    [Fact]
    public void A_factor_below_one_never_shrinks_below_the_original_size()
    {
        // The target lies far outside, which gives the scaler a reason to act. Multiplying by 0.5
        // would bring the size to 0.5, so an unchanged 1 x 1 shows the lower bound holding.
        var (_, sprite, _) = Scaler(new Vector2(10, 0), 0.5f);
        Step(5);
        Assert.Equal(new Vector2(1, 1), sprite.Size);
    }

    [Fact]
    public void Without_a_sprite_renderer_the_scaler_switches_itself_off()
    {
        // No step follows, so the missing renderer has to be noticed while the component is being
        // added.
        var scaler = new GameObject("Bare").AddComponent<DynamicSpriteScaler>();
        Assert.False(scaler.Enabled);
        Assert.True(Logged(LogLevel.Error, "[DynamicSpriteScaler] SpriteRenderer is not found on Bare!"));
        Assert.Equal(1f, scaler.GetCurrentScale());
    }

    /// <summary>An 800 x 600 screen, a main camera at z -10 and a canvas with one 80 x 80 image at screen (600, 100).</summary>
    private (Camera Cam, Canvas Canvas, RectTransform Element) UIScene(CanvasRenderMode mode)
    {
        Screen.SetSize(800, 600);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Z = -10f;
        var canvasGo = new GameObject("UIRoot", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvasGo.AddComponent<CanvasRaycaster>();
        Step();
        var go = new GameObject("Label", typeof(RectTransform));
        // The cast holds because RectTransform was passed to the constructor and so serves as the
        // object's transform.
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvasGo.Transform, false);
        rt.SizeDelta = new Vector2(80f, 80f);
        rt.Position = new Vector2(600f, 100f);
        go.AddComponent<Image>();
        Step();
        return (cam, canvas, rt);
    }

    [Fact]
    public void A_ui_element_maps_to_the_world_point_the_camera_shows_there()
    {
        var (cam, canvas, element) = UIScene(CanvasRenderMode.ScreenOverlay);
        // The camera sits at z -10 and the wanted plane is z 2, hence the depth of 12.
        var expected = cam.ScreenToWorldPoint(new Vector3(600f, 100f, 12f));
        Assert.Equal(new Vector3(expected.X, expected.Y, 2f), CommonUtility.ConvertUIToWorldPosition(element, cam, 2f));

        // A camera canvas without a camera of its own is seen through the main camera: the point is the element's.
        canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        element.Position = new Vector2(1.5f, -2f);
        var p = CommonUtility.ConvertUIToWorldPosition(element, cam, 0f);
        Assert.Equal(1.5f, p.X, 3);
        Assert.Equal(-2f, p.Y, 3);

        // On a world-space canvas the element's own x and y come back unchanged, and only z is
        // taken from the argument.
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        element.Position = new Vector2(3.25f, 7.5f);
        Assert.Equal(new Vector3(3.25f, 7.5f, -4f), CommonUtility.ConvertUIToWorldPosition(element, cam, -4f));
    }

    [Fact]
    public void Without_an_element_a_camera_or_a_canvas_the_mapping_warns_and_answers_zero()
    {
        var (cam, _, element) = UIScene(CanvasRenderMode.ScreenOverlay);
        var loose = (RectTransform)new GameObject("Loose", typeof(RectTransform)).Transform;

        Assert.Equal(Vector3.Zero, CommonUtility.ConvertUIToWorldPosition(null, cam, 1f));
        Assert.Equal(Vector3.Zero, CommonUtility.ConvertUIToWorldPosition(element, null, 1f));
        // The missing element and the missing camera share one message, so the two calls must log
        // it twice. The count is taken before the canvas-less call, which has its own message.
        Assert.Equal(2, LogMessages(LogLevel.Warning).Count(m => m == "[CommonUtility] targetUI or mainCamera is null"));
        Assert.Equal(Vector3.Zero, CommonUtility.ConvertUIToWorldPosition(loose, cam, 1f));
        Assert.Contains("[CommonUtility] Canvas not found in parent of targetUI", LogMessages(LogLevel.Warning));
    }

    [Fact]
    public void The_pointer_over_the_ui_is_the_first_touch_else_the_mouse_and_a_finger_is_asked_by_its_id()
    {
        UIScene(CanvasRenderMode.ScreenOverlay);
        var over = new Vector2(600f, 100f);
        var off = new Vector2(100f, 500f);

        // With no touch down the mouse decides. The step lets the event system see the new
        // position before the query.
        InputDevice.MousePosition = over;
        Step();
        Assert.True(InputUtils.IsPointerOverUI());

        // The mouse stays over the image while finger 3 goes down off it, so a false answer proves
        // that touch takes precedence over the mouse.
        InputDevice.SetTouch(3, off);
        InputDevice.SetTouch(7, over);
        Step();
        Assert.False(InputUtils.IsPointerOverUI()); // the first touch is off the UI, wherever the mouse is
        Assert.False(InputUtils.IsPointerOverUI(3));
        Assert.True(InputUtils.IsPointerOverUI(7));
        Assert.False(InputUtils.IsPointerOverUI(9)); // no such touch: the event system knows no such pointer

        // Finger 7 and the point are still over the image, so only the disabled event system can
        // turn both answers to false. The finally block enables it again even when an assertion
        // fails.
        EventSystem.Current.Enabled = false;
        try
        {
            Assert.False(InputUtils.IsPointerOverUI(7));
            Assert.False(InputUtils.IsPointerOverUI(over));
        }
        finally
        {
            EventSystem.Current.Enabled = true;
        }
        InputDevice.ReleaseTouch(3);
        InputDevice.ReleaseTouch(7);
    }
}
