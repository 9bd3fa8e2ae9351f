/*
 * Exercises the standard dialog from template load to result, and the screenshot component from
 * request to JPEG on disk. The dialog tests install an in-memory loader, build through it, then
 * press buttons and step frames until the show task settles. The capture tests share a factory
 * that pins the clock and registers one canvas, so file names are predictable and the hiding of
 * the UI can be observed. Both halves depend on frames advanced by hand: an awaited load, click or
 * capture moves on only when the test steps or waits.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Popup;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget;
using static Orvo.Tests.UIUX.WidgetTests;

namespace Orvo.Tests.UIUX;

public sealed class DialogAndCaptureTests : OrvoTest
{
    /// <summary>Answers the one template it holds, after a frame, as a real loader would.</summary>
    private sealed class TemplateLoader(Func<GameObject> make) : SDK.Framework.Utils.Resources.IAssetLoader
    {
        /// <summary>
        /// Yielding a frame before answering makes the load truly asynchronous, so a builder that
        /// used its view without awaiting would fail here. An unknown key gives null, which the
        /// missing-template test relies on.
        /// </summary>
        public async Task<EngineObject?> LoadObject(string key)
        {
            await FrameTask.NextFrame();
            return key == "dialog/standard" ? make() : null;
        }

        public Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath) => Task.FromResult<Sprite?>(null);
        public Task<Font?> LoadFont(string key) => Task.FromResult<Font?>(null);
    }

    /// <summary>
    /// Builds the smallest hierarchy the dialog view is wired to here: close button under the root,
    /// the other buttons and gaps under the layout. The end gap starts at 10, so a later 128 or 104
    /// can only come from the dialog code. The object is left inactive, as a template.
    /// </summary>
    private static GameObject StandardTemplate()
    {
        var own = Rect("dialog", null, new Vector2(1080, 2000));
        var root = Rect("root", own, new Vector2(1000, 600));
        var layout = Rect("layout", root, new Vector2(1000, 600));
        var view = own.GameObject.AddComponent<StandardDialogView>();
        view.root = root;
        view.layout = layout;
        view.closeButton = Rect("close", root, new Vector2(72, 72)).GameObject.AddComponent<Button>();
        view.secondaryButton = Rect("secondary", layout, new Vector2(600, 164)).GameObject.AddComponent<OrvoButton>();
        view.secondaryMarginTopGap = Rect("secondaryGap", layout, new Vector2(10, 40));
        view.endGap = Rect("endGap", layout, new Vector2(10, 10));
        view.primaryButton = Rect("primary", layout, new Vector2(600, 164)).GameObject.AddComponent<OrvoButton>();
        own.GameObject.SetActive(false);
        return own.GameObject;
    }

    /// <summary>
    /// Installs the loader before building, because the builder fetches its template through
    /// AssetUtils, then waits until the build task finishes.
    /// </summary>
    private static StandardDialogBuilder Build(StandardDialogProps props)
    {
        AssetUtils.Initialize(new TemplateLoader(StandardTemplate));
        var parent = Rect("parent", null, new Vector2(1080, 2340));
        var build = new StandardDialogBuilder().SetParent(parent).SetProps(props).Build();
        return Wait(build);
    }

    [Fact]
    public void A_dialog_without_its_template_is_ignored()
    {
        UseEngineContext();
        AssetUtils.Initialize(new TemplateLoader(StandardTemplate));
        var build = new StandardDialogBuilder().SetProps(new StandardDialogProps { path = "dialog/none" }).Build();
        // The loader answers one frame late, so frames must pass before the build can finish with
        // no view.
        Step(2);
        // Showing without a view still completes, with Ignore, so a caller awaiting the result
        // neither hangs nor gets an exception; the two log entries tell the load failure from the
        // refused show.
        var show = Wait(build).ShowAsync();
        Assert.Equal(StandardDialogResult.Ignore, Wait(show));
        Assert.True(Logged(LogLevel.Error, "Failed to load dialog prefab"));
        Assert.True(Logged(LogLevel.Error, "Cannot show dialog: view is null"));
    }

    /// <summary>
    /// Null secondary props hide both the button and the gap above it and give an end gap of 128;
    /// with props both are shown and the end gap shrinks to 104.
    /// </summary>
    [Theory]
    [InlineData(null, 128f, false)]
    [InlineData("later", 104f, true)]
    public void The_end_gap_follows_the_secondary_button(string? secondaryKey, float endGap, bool secondaryShown)
    {
        UseEngineContext();
        var builder = Build(new StandardDialogProps { path = "dialog/standard", secondaryProps = secondaryKey == null ? null : new OrvoButtonProps { actionKey = secondaryKey } });
        var view = builder.View!;
        Assert.Equal(endGap, view.endGap!.Size.Y, 2);
        Assert.Equal(secondaryShown, view.secondaryButton!.GameObject.ActiveSelf);
        Assert.Equal(secondaryShown, view.secondaryMarginTopGap!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_twice_reports_one_ignore_and_showing_again_keeps_the_fit_scale()
    {
        UseEngineContext();
        Screen.SetSize(1080, 2340);
        // The safe area spans y 50 to 2240 of a 2340-high screen, leaving unequal margins of 50
        // and 100, so the expected position is off centre.
        Screen.SetSafeArea(new ScreenRect(0, 50, 1080, 2190));
        var builder = Build(new StandardDialogProps { path = "dialog/standard" });
        var view = builder.View!;
        // The template was built inactive, so the view is activated before it is shown.
        view.GameObject.SetActive(true);
        var show = builder.ShowAsync();
        // The root is 1000 wide, so a scale of 0.984 draws it 984 wide inside the 1080-wide
        // dialog.
        Assert.Equal(0.984f, view.root!.LocalScale.X, 3);
        Assert.Equal(1080f, ((RectTransform)view.Transform).Size.X, 2);
        Assert.Equal(2034f, ((RectTransform)view.Transform).Size.Y, 2);
        Assert.Equal(53f, ((RectTransform)view.Transform).AnchoredPosition.Y, 2);

        view.closeButton!.Press();
        // The second press lands before any frame has run, while the first close is still being
        // handled.
        view.closeButton.Press();
        Step();
        Assert.Equal(StandardDialogResult.Ignore, Wait(show));

        var again = builder.ShowAsync();
        // Fitting must start from the unscaled size: multiplying the earlier scale again would
        // give 0.984 × 0.984, about 0.968.
        Assert.Equal(0.984f, view.root.LocalScale.X, 3);
        view.primaryButton!.OnClick!.Invoke();
        Step();
        // An Ignore left over from the double press would surface here in place of Positive.
        Assert.Equal(StandardDialogResult.Positive, Wait(again));
    }

    [Fact]
    public void Closing_during_a_show_cancels_it_and_destroys_the_view()
    {
        UseEngineContext();
        var builder = Build(new StandardDialogProps { path = "dialog/standard" });
        var view = builder.View!;
        var show = builder.ShowAsync();
        // Closing through the builder is not a user choice, so the pending show ends as cancelled
        // and carries no result, unlike the close button, which yields Ignore.
        builder.Close();
        Step();
        Assert.True(show.IsCanceled);
        Assert.True(view.IsDestroyed);
    }

    /// <summary>
    /// Supplies a tagged main camera, a canvas for the component to hide, and a fixed clock. The
    /// caller steps a frame before using the component.
    /// </summary>
    private EditorScreenshotCapture MakeCapture(out Canvas canvas)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.GameObject.Tag = "MainCamera";
        canvas = new GameObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        var capture = new GameObject("capture").AddComponent<EditorScreenshotCapture>();
        capture.uiCanvases = [canvas];
        capture.Clock = () => new DateTime(2026, 12, 27, 17, 30, 5);
        return capture;
    }

    [Fact]
    public void Captures_within_one_second_get_numbered_names_instead_of_replacing_each_other()
    {
        var capture = MakeCapture(out _);
        Step();
        var first = capture.BuildFilePath(1080, 1920);
        Assert.Equal("Screenshot_1080x1920_20261227_173005.jpg", Path.GetFileName(first));
        // Occupying the first name on disk forces the next call, with the same size and the same
        // second, to fall back to the _1 suffix.
        File.WriteAllBytes(first, [1]);
        Assert.Equal("Screenshot_1080x1920_20261227_173005_1.jpg", Path.GetFileName(capture.BuildFilePath(1080, 1920)));
    }

    [Fact]
    public void A_headless_capture_fails_with_the_reason_and_brings_the_ui_back()
    {
        UseEngineContext();
        var capture = MakeCapture(out var canvas);
        Step();
        // A zero width is rejected at once with a log entry meaning "invalid resolution setting!".
        capture.TakeScreenshotWithResolution(0, 1920);
        Assert.True(Logged(LogLevel.Error, "无效的分辨率设置!"));
        capture.TakeScreenshotWithResolution(200, 100);
        // The canvas is disabled synchronously by the request, which proves that the final check
        // sees it restored and not merely untouched.
        Assert.False(canvas.Enabled);
        Step(2);
        Assert.True(capture.Running!.IsCompleted);
        // The prefix means "saving the screenshot failed: " and is followed by the underlying
        // reason. A failed capture still completes its task and re-enables the canvas.
        Assert.Contains(LogMessages(LogLevel.Error), m => m.StartsWith("截图保存失败: ", StringComparison.Ordinal) && m.Contains("draws no pixels", StringComparison.Ordinal));
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void A_served_capture_is_written_as_a_jpeg_of_the_requested_size()
    {
        UseEngineContext();
        // Serving lets the test hand over pixels itself, so a capture can succeed without a
        // renderer.
        FrameCapture.EnableServing();
        var capture = MakeCapture(out var canvas);
        string? taken = null;
        capture.OnScreenshotTaken += p => taken = p;
        Step();
        capture.TakeScreenshotWithResolution(40, 24);
        // One frame lets the capture reach the point of asking for pixels; only then is there a
        // pending request to serve.
        Step();
        // The frame holds three bytes per pixel, so 40 × 24 needs 2880 bytes.
        FrameCapture.ServePending((_, w, h) => new CapturedFrame(w, h, Enumerable.Repeat((byte)200, w * h * 3).ToArray()));
        StepUntil(() => capture.Running!.IsCompleted, "the capture");

        Assert.NotNull(taken);
        Assert.Equal(taken, capture.LastScreenshotPath);
        var bytes = File.ReadAllBytes(taken!);
        // A JPEG opens with FF D8 and closes with FF D9, so checking both ends also catches a
        // truncated file.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, bytes[^2..]);
        // After the two-byte FF C0 marker come a two-byte length and one precision byte, which
        // puts the height at offset 5 and the width at offset 7, both big-endian. A missing marker
        // would give -1.
        var sof = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        Assert.True(sof > 0);
        Assert.Equal(24, BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(sof + 5)));
        Assert.Equal(40, BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(sof + 7)));
        Assert.True(canvas.Enabled);
    }
}
