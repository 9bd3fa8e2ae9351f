/*
 * Plays the level-entry transition and the circle wipe through simulated time and checks the order
 * of their effects, then checks the brush mask texel by texel. Entering a level goes page turn,
 * caller's action, PAUSE, erase, PLAYING, and then the transition object is gone. Actions and
 * state changes are written to the same Events list, so one comparison proves their order. The
 * page turn follows game time, while the erase and the wipe follow real time, which is why tests
 * stop timeScale at chosen points.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Game.UI;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>The level-entry transition, the brush erase mask and the circle wipe.</summary>
public sealed class TransitionTests : GameUITest
{
    /// <summary>
    /// Subscribes before a test body runs, so no state change is missed; each lands in Events as
    /// "state PAUSE" or "state PLAYING".
    /// </summary>
    public TransitionTests() => Record<SwitchGameStateEvent>("state", e => e.NewState);

    [Fact]
    public void The_page_turns_then_the_level_is_built_then_play_pauses_while_the_cover_is_erased_then_resumes()
    {
        GameObject? level = null;
        var loading = EnterLevelLoading.Create(() =>
        {
            Events.Add("action");
            level = new GameObject("Level");
        })!;
        var page = loading._pageEffect!;
        var brush = loading._brushEffect!;
        // The page turns on game time: not during a pause before its end.
        Seconds(0.5f);
        Assert.Empty(Events);
        Assert.True(page.IsTurning);
        // Brings the total to 1.05 s, past the end of the page turn; at 0.5 s neither the action
        // nor the pause had happened.
        Seconds(0.55f);
        Assert.Equal(["action", "state PAUSE"], Events);
        Assert.NotNull(level);
        Assert.False(page.GameObject.ActiveSelf);
        Assert.True(loading.IsErasing);
        // The pause stops game time; the erase runs on real time: 0.2 s wait, then 1.5 s of stamps.
        Time.timeScale = 0f;
        var before = brush.PaintCount;
        // Still inside the 0.2 s wait, so the count must not move. The next 0.8 s reach 0.95 s,
        // halfway through the stamping, and another 0.8 s reach 1.75 s, just past its end at 1.7
        // s.
        Seconds(0.15f);
        Assert.Equal(before, brush.PaintCount);
        Seconds(0.8f);
        Assert.True(brush.PaintCount > before + 100);
        Assert.True(loading.IsErasing);
        Seconds(0.8f);
        Assert.False(loading.IsErasing);
        // About four stamps per path segment plus one a frame: 99 segments.
        Assert.InRange(brush.PaintCount - before, 396, 600);
        // The end of the erase and the end of the object are separate moments: the transition
        // lingers briefly and is gone within another 0.25 s.
        Assert.True(loading.IsAlive());
        Seconds(0.25f);
        Assert.False(loading.IsAlive());
        Assert.Equal(["action", "state PAUSE", "state PLAYING"], Events);
        Assert.Null(Manager.GetUI<EnterLevelLoading>(EnterLevelLoading.ClassName));
    }

    /// <summary>Loads the transition's layout with its page taken out.</summary>
    private sealed class PagelessLoader : IUILoader
    {
        /// <summary>
        /// Takes the page away on a new instance before handing it over, so the transition finds no
        /// page when it starts and the loaded layout itself is not edited.
        /// </summary>
        public GameObject? Load(string path)
        {
            if (path != EnterLevelLoading.ClassName) return null;
            var go = EngineObject.Instantiate(Resources.Load<GameObject>("UI/EnterLevelLoading")!);
            go.GetComponent<EnterLevelLoading>()!._pageEffect = null;
            go.Transform.Find("Page")!.GameObject.SetActive(false);
            return go;
        }

        /// <summary>
        /// Completes before returning, so a caller's callback runs inside the call.
        /// </summary>
        public void LoadAsync(string path, Action<GameObject?>? onComplete) => onComplete?.Invoke(Load(path));

        public void Unload(string path)
        {
        }
    }

    [Fact]
    public void Without_a_page_the_level_is_still_built_and_the_transition_still_closes()
    {
        Manager.RegisterLoader(new PagelessLoader(), 0);
        var loading = EnterLevelLoading.Create(() => Events.Add("action"))!;
        // No time has been stepped: without a page to wait for, the action and the pause both
        // happen inside Create.
        Assert.Equal(["action", "state PAUSE"], Events);
        Assert.Contains(LogMessages(LogLevel.Error), m => m.StartsWith("[EnterLevelLoading]", StringComparison.Ordinal));
        Seconds(2.2f);
        Assert.False(loading.IsAlive());
        Assert.Equal("state PLAYING", Events[^1]);
    }

    /// <summary>
    /// One point makes no segment, so the erase is skipped and PAUSE is followed directly by
    /// PLAYING. Three points make two segments; a step of 0 would never advance along them, hence
    /// the hundredth.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(3, 0f)]
    public void A_path_too_short_closes_at_once_and_a_zero_step_counts_as_a_hundredth(int resolution, float step)
    {
        var loading = EnterLevelLoading.Create(null)!;
        // Both fields are changed while the page is still turning, before the erase builds its
        // path from them.
        loading._pathResolution = resolution;
        loading._stampPathStep = step;
        Seconds(1.05f);
        if (resolution < 2)
        {
            Assert.Contains("[EnterLevelLoading] Path is empty or too short. Closing immediately.", LogMessages(LogLevel.Warning));
            Assert.Equal(["state PAUSE", "state PLAYING"], Events);
            return;
        }
        var brush = loading._brushEffect!;
        var before = brush.PaintCount;
        Seconds(0.2f + 1.5f + 0.05f);
        // Two segments at a hundredth each: about 200 stamps, plus one at the frontier each frame.
        Assert.InRange(brush.PaintCount - before, 200, 420);
    }

    [Fact]
    public void The_spiral_starts_at_the_centre_and_winds_out_to_the_radius()
    {
        var loading = EnterLevelLoading.Create(null)!;
        var path = loading.GenerateSpiralPath();
        Assert.Equal(100, path.Count);
        Assert.Equal(new Vector2(0.5f, 0.5f), path[0]);
        // The centre of the unit square is about 0.707 from its corners, so a radius of 0.8
        // carries the spiral beyond them.
        Assert.Equal(0.8f, Vector2.Distance(path[^1], new Vector2(0.5f, 0.5f)), 4);
    }

    [Fact]
    public void A_circular_stamp_covers_its_whole_circle_and_only_inside_the_mask()
    {
        var loading = EnterLevelLoading.Create(null)!;
        var brush = loading._brushEffect!;
        brush._brushSize = 0.1f;
        brush._soft = 0.005f;
        brush.ClearMask();
        var mask = brush.MaskRT!;
        brush.StampEraseAt(new Vector2(0.5f, 0.5f));
        // Straight above and beside the centre, within the radius (screen-height units): erased.
        int w = mask.Width, h = mask.Height;
        var a = 1920f / 1080f;
        // Reads the mask row by row, one byte per texel, at an offset from the centre; 255 means
        // erased.
        byte At(float du, float dv) => mask.Data[(int)((0.5f + dv) * h) * w + (int)((0.5f + du) * w)];
        Assert.Equal(255, At(0f, 0.09f));
        // Horizontal offsets are divided by the aspect ratio, because the radius is in screen
        // heights: 0.09 / 1.778 is about 0.051 of the width.
        Assert.Equal(255, At(0.09f / a, 0f));
        Assert.Equal(0, At(0f, 0.12f));
        // Copied because mask.Data is written in place; the second stamp must leave texels that
        // are already erased unchanged.
        var copy = (byte[])mask.Data.Clone();
        brush.StampEraseAt(new Vector2(0.5f, 0.5f));
        Assert.Equal(copy, mask.Data);
        // A stamp on the corner touches only texels inside.
        brush.StampEraseAt(new Vector2(0f, 0f));
        Assert.Equal(255, mask.Data[0]);
        // 0.4 of the width is about 0.71 screen heights, far outside a radius of 0.1; the next
        // point is 0.05 above the centre, inside it.
        Assert.Equal(0f, BrushClearEffect.ComputeBrushAlpha(0.9f, 0.5f, new Vector2(0.5f, 0.5f), 0.1f, 0f, a, false, null));
        Assert.Equal(1f, BrushClearEffect.ComputeBrushAlpha(0.5f, 0.55f, new Vector2(0.5f, 0.5f), 0.1f, 0f, a, false, null));
    }

    [Fact]
    public void The_circle_wipe_runs_its_action_once_after_it_covers_the_screen_even_when_paused()
    {
        Time.timeScale = 0f;
        var runs = 0;
        var wipe = ClickTransformPanel.Create(() => runs++)!;
        Assert.Equal(ClickTransformPanel.ClearRadius, wipe.Radius, 3);
        Seconds(0.25f);
        Assert.Equal(0, runs);
        Seconds(0.1f);
        Assert.Equal(1, runs);
        // Reads the radius from the material, so the value that is drawn is checked and not just
        // the panel's own property.
        Assert.Equal(ClickTransformPanel.CoverRadius, wipe._circleMaskGraphic!.Material!.GetFloat("_Radius"), 3);
        Seconds(0.6f);
        Assert.Equal(1, runs);
        Assert.False(wipe.IsOpen);
        // Closing early drops the pending action.
        ClickTransformPanel.Create(() => runs++);
        // Three frames are too few to cover the screen, so the action is still pending when the
        // panel closes. The counter is shared with the first wipe and must stay at 1.
        Step(3);
        Manager.CloseUI(wipe);
        Seconds(1f);
        Assert.Equal(1, runs);
    }
}
