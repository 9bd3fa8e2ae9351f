/*
 * Checks how a camera follows a character and how cameras, canvases and boards adapt to the shape
 * of the screen. The follow tests share a rig whose hero is moved by hand; they let frames pass
 * and then read where the camera has settled. The screen tests set a size, step a frame so the
 * components react, and compare viewports, matches and scales with worked-out values. The screen
 * size is shared state, so a test that depends on it sets its own.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Level;

namespace Game.Tests.Mechanics;

public sealed class CameraTests : ActorMechanicsTest
{
    /// <summary>
    /// The hero is a bare transform without a body, so nothing but the test moves it. No frame has
    /// run on return, which lets a test change the follow settings before they first take effect.
    /// </summary>
    private (CameraFollowArea follow, Camera cam, Transform hero) Rig(Vector2 heroAt)
    {
        var cam = MainCamera(new Vector2(0f, 0f));
        var hero = new GameObject("Hero").Transform;
        hero.Position = heroAt;
        var follow = Make<CameraFollowArea>("Follow");
        follow.actor = hero;
        return (follow, cam, hero);
    }

    [Fact]
    public void The_camera_stays_home_inside_the_area_follows_outside_and_glides_back()
    {
        var (follow, cam, hero) = Rig(new Vector2(5f, 0f));   // on the edge of the 10 x 5 area: inside
        Wait(1f);
        Assert.Equal(Vector2.Zero, cam.Transform.Position);

        hero.Position = new Vector2(8f, 0f);
        Wait(2f);
        // With the hero at (8, 0) the camera settles at (8, 5): it follows in x and comes to rest
        // 5 above the hero in y.
        Assert.Equal(new Vector2(8f, 5f).X, cam.Transform.Position.X, 0.05f);
        Assert.Equal(5f, cam.Transform.Position.Y, 0.05f);
        Assert.True(follow.isFollowing);

        hero.Position = new Vector2(1f, 0f);
        Step();
        // Blanking X and Y leaves only Z to compare: the glide home may have speed in the plane,
        // but none in depth.
        Assert.Equal(Vector3.Zero, follow.cameraVelocity with { X = 0, Y = 0 });
        Wait(3f);
        Assert.Equal(0f, cam.Transform.Position.Length(), 0.05f);
        Assert.False(follow.isFollowing);
    }

    [Fact]
    public void Without_smoothing_the_camera_snaps_and_a_pause_holds_it()
    {
        var (follow, cam, hero) = Rig(new Vector2(9f, 1f));
        follow.followSmoothTime = 0f;
        follow.strickY = true;
        Step();
        // One frame is enough without smoothing. The hero is at y = 1 but the camera stays at 0,
        // because strickY keeps it from following in height.
        Assert.Equal(new Vector2(9f, 0f), cam.Transform.Position);
        hero.Position = new Vector2(-9f, 1f);
        Time.timeScale = 0f;
        // Smoothing is back on and the hero is 18 units away, so the camera would move visibly if
        // the zero time scale did not hold it.
        follow.followSmoothTime = 0.3f;
        Wait(1f);
        Assert.Equal(new Vector2(9f, 0f), cam.Transform.Position);
    }

    [Fact]
    public void The_range_keeps_the_view_inside_its_boundary_and_centres_a_view_wider_than_it()
    {
        var (follow, cam, hero) = Rig(new Vector2(30f, 30f));
        cam.Aspect = 16f / 9f;
        var range = Make<CameraFollowRange>("Range");
        range.boundarySize = new Vector2(40f, 20f);
        follow.followRange = range;
        Wait(3f);
        // Half view: 5 high, 8.89 wide.
        Assert.Equal(20f - 5f * 16f / 9f, cam.Transform.Position.X, 0.01f);
        Assert.Equal(10f - 5f, cam.Transform.Position.Y, 0.01f);

        // The view is 17.78 wide and the boundary now only 10, so no position keeps the view
        // inside; x then goes to the boundary's centre, 0.
        range.boundarySize = new Vector2(10f, 20f);
        Wait(0.5f);
        Assert.Equal(0f, cam.Transform.Position.X, 0.01f);
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), range.GetBoundaryRect());
        // Without a camera there is no view size to clamp by, and the position comes back
        // unchanged.
        Assert.Equal(new Vector3(1f, 2f, 3f), range.ClampOrthographic(null, new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void The_camera_is_the_level_roots_own_before_the_main_one_and_any_camera_without_either()
    {
        // This tagged main camera is the rival: the follow component must pass it over for the one
        // under the level root.
        MainCamera();
        var level = new GameObject("Level");
        level.AddComponent<BaseLevelCtrl>();
        var own = new GameObject("GameCamera");
        own.Transform.SetParent(level.Transform);
        var levelCam = own.AddComponent<Camera>();
        var follow = Make<CameraFollowArea>("Follow");
        Step();
        Assert.Same(levelCam, follow.camera);

        var lone = new GameObject("Lone").AddComponent<Camera>();
        EngineObject.DestroyImmediate(level);
        // Removes the tagged camera too, so neither a level root nor a main camera is left and
        // only the last choice, any camera, can succeed.
        foreach (var c in GameObject.FindAllOfType<Camera>()) if (c != lone) EngineObject.DestroyImmediate(c.GameObject);
        var again = Make<CameraFollowArea>("Follow2");
        Step();
        Assert.Same(lone, again.camera);
    }

    // ---------------------------------------------------------------- screen fit

    public static TheoryData<int, int, float, float> Screens => new()
    {
        // width, height, viewport height (letterbox), canvas match
        { 1920, 1080, 1f, 0.5f },      // 16:9: the design aspect, whole screen; match half way
        { 2340, 1080, 1f, 0.9375f },   // 19.5:9 (2.167, just under 2.17): used whole; the 16:9 reference, matched mostly by height
        { 1440, 1080, 0.75f, 0f },     // 4:3: bands of 12.5 % above and below; matched by width
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_fit_letterboxes_the_camera_and_tunes_the_canvases(int w, int h, float viewportHeight, float match)
    {
        Engine.Screen.SetSize(w, h);
        var cam = MainCamera();
        cam.GameObject.AddComponent<CameraResolutionAutoFit>();
        var ui = new GameObject("UIRoot");
        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(ui.Transform);
        var scaler = canvas.AddComponent<CanvasScaler>();
        // The canvas stays inactive for the whole test, so the fit has to reach scalers on
        // inactive children as well.
        canvas.SetActive(false);
        ui.AddComponent<UIManagerCanvasScalerFit>();
        var board = new GameObject("Board");
        // The board is inactive while its scale and fit mode are set, so that the component first
        // becomes active with both in place.
        board.SetActive(false);
        board.Transform.LocalScale = new Vector2(2f, 2f);
        var fitted = board.AddComponent<AutoFitScreen>();
        fitted.fitMode = AutoFitScreen.FitMode.Height;
        board.SetActive(true);
        Step();

        Assert.Equal(viewportHeight, cam.Viewport.Height, 0.001f);
        Assert.Equal((1f - viewportHeight) / 2f, cam.Viewport.Y, 0.001f);
        Assert.Equal(1f, cam.Viewport.Width);
        Assert.Equal(match, scaler.MatchWidthOrHeight, 0.02f);
        Assert.Equal(w / (float)h > 2.17f ? new Vector2(2340, 1080) : new Vector2(1920, 1080), scaler.ReferenceResolution);
        // The authored scale of 2 is multiplied by screen height over 1920. All rows are 1080
        // high, so each gives 2 * 1080 / 1920 = 1.125 whatever the width.
        Assert.Equal(2f * h / 1920f, fitted.Transform.LocalScale.Y, 0.001f);
    }

    [Fact]
    public void The_level_camera_of_Main_is_the_one_fitted_and_is_fitted_again_when_the_window_changes_shape()
    {
        // The menu camera lives on across the change to "Main" and is tagged as the main camera too.
        var start = new GameObject("StartCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Engine.Screen.SetSize(1440, 1080);
        var main = EngineObject.Instantiate(Resources.Load<GameObject>("Scenes/Main")!);
        var level = main.Transform.Find("LevelCamera")!.GetComponent<Camera>()!;
        Step();
        Assert.Equal(0.75f, level.Viewport.Height, 0.001f);
        // The other camera carries the main tag as well, so a full viewport here shows that the
        // tag alone does not decide which one is fitted.
        Assert.Equal(1f, start.Viewport.Height);
        Engine.Screen.SetSize(2340, 1080);
        Step();
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), level.Viewport);
        // A different size but 4:3 again, so the bands must return: 0.75 of the height, with 0.125
        // below.
        Engine.Screen.SetSize(1920, 1440);
        Step();
        Assert.Equal(0.75f, level.Viewport.Height, 0.001f);
        Assert.Equal(0.125f, level.Viewport.Y, 0.001f);
    }

    /// <summary>
    /// A screen of 1.9 is wider than 16:9, so the picture takes 1.7778 / 1.9 = 0.9357 of the width
    /// and half of the remaining 0.0643 lies on each side. The viewport is computed from the aspect
    /// passed in, so neither a camera nor a screen size is set up.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0f, 1f)]        // exactly the threshold: the screen's own aspect
    [InlineData(1.9f, 0.0322f, 0.9357f)]
    public void Screens_between_the_design_aspect_and_the_threshold_are_pillarboxed(float aspect, float x, float width)
    {
        var fit = Make<CameraResolutionAutoFit>("Fit");
        var v = fit.ComputeViewport(aspect);
        Assert.Equal(x, v.X, 0.001f);
        Assert.Equal(width, v.Width, 0.001f);
        Assert.Equal(1f, v.Height);
    }

    [Fact]
    public void Auto_fit_rescales_from_the_authored_scale_when_the_screen_turns()
    {
        Engine.Screen.SetSize(540, 960);
        var go = new GameObject("Board");
        go.Transform.LocalScale = new Vector2(3f, 3f);
        var fit = go.AddComponent<AutoFitScreen>();
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 0.001f);
        Engine.Screen.SetSize(1080, 540);
        Step();
        // 1080 wide is a factor of 1, applied to the authored 3. Had it been applied to the 1.5
        // already in place, the scale would have stayed at 1.5.
        Assert.Equal(3f, go.Transform.LocalScale.X, 0.001f);
        // A reference with a zero side gives no usable ratio, so the change of screen size below
        // must leave the scale at 3.
        fit.referenceResolution = new Vector2(0f, 1920f);
        Engine.Screen.SetSize(200, 540);
        Step();
        Assert.Equal(3f, go.Transform.LocalScale.X, 0.001f);
    }

    [Fact]
    public void The_canvas_fit_retries_until_a_scaler_appears_and_fixed_matches_hold_everywhere()
    {
        Engine.Screen.SetSize(1920, 1080);
        var fit = Make<UIManagerCanvasScalerFit>("UIRoot");
        // Equal limits leave a single possible match, so the result no longer depends on the
        // aspect.
        fit.minMatch = 0.3f;
        fit.maxMatch = 0.3f;
        Step(2);
        // With no scaler below it the fit stays dirty, and that is what makes it try again in
        // later frames.
        Assert.True(fit.IsDirty);
        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(fit.Transform);
        var scaler = canvas.AddComponent<CanvasScaler>();
        Step();
        Assert.False(fit.IsDirty);
        Assert.Equal(0.3f, scaler.MatchWidthOrHeight, 0.001f);
    }

    [Fact]
    public void The_stack_set_up_records_its_own_camera()
    {
        var cam = MainCamera();
        var stack = cam.GameObject.AddComponent<CameraStackSetup>();
        Step();
        Assert.Same(cam, stack.sceneCamera);
    }
}
