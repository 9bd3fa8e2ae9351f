/*
 * Decides which of three rating screens a popup shows after a star tap, and supplies stateless
 * helpers for switching screens, sliding the popup and fitting its text. OnStar is the entry: it
 * records the rating, moves the state through SetState, which calls back into the view, and has
 * the feedback texts refreshed. State and Rating live in the flow object, while the helpers work
 * only on the objects handed to them. Callback has to be set before a five is reached, because it
 * is invoked right after the thanks screen is shown and a null one is skipped.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Orvo.SDK.UIUX.Popup;

/// <summary>What the shared rating flow asks of a popup's view.</summary>
internal interface IRatingFlowView
{
    CancellationToken Token { get; }
    RatingStarsBase? SecondStars { get; }
    void ShowScreen(int state, int previous);
    void ShowFeedbackTexts(bool good);
}

/// <summary>
/// The flow both popup generations share: stars on the first screen lead to the feedback screen (fewer than
/// five) or, half a second later on unscaled time, to the thanks screen (five). Main thread only.
/// </summary>
internal sealed class RatingFlow(IRatingFlowView view, string starLogFormat)
{
    public const int RATING_STATE_ENTER = 1;
    public const int RATING_STATE_FEEDBACK = 2;
    public const int RATING_STATE_THANKS = 3;

    public int State { get; private set; }
    /// <summary>
    /// Starts at -1, which equals no star number from 1 up, so the first tap is not taken for a
    /// repeat.
    /// </summary>
    public int Rating { get; set; } = -1;
    public Action<int, string>? Callback { get; set; }

    /// <summary>
    /// State already holds the new value when the view is called, so the old one is handed over
    /// separately. Setting the current state again is allowed and makes both arguments equal, as
    /// another star on the feedback screen does.
    /// </summary>
    public void SetState(int state)
    {
        var previous = State;
        State = state;
        view.ShowScreen(state, previous);
    }

    public void OnStar(int value)
    {
        // A repeated value stops here, which also ends the echo if the view routes the second
        // row's SetValue below back into OnStar.
        if (value == Rating) return;
        Rating = value;
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, starLogFormat, value));
        switch (State)
        {
            case RATING_STATE_FEEDBACK:
                SetState(RATING_STATE_FEEDBACK);
                UpdateFeedback();
                break;
            case RATING_STATE_ENTER when value < 5:
                SetState(RATING_STATE_FEEDBACK);
                UpdateFeedback();
                view.SecondStars?.SetValue(value);
                break;
            // Reached with 5 or more; State stays at enter until the wait is over.
            case RATING_STATE_ENTER:
                _ = ThanksLater();
                break;
        }
    }

    /// <summary>
    /// Nobody awaits this task, so a cancelled token is caught here and ends it with neither a
    /// screen change nor a callback.
    /// </summary>
    private async Task ThanksLater()
    {
        try
        {
            await FrameTask.Delay(0.5f, true, view.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        SetState(RATING_STATE_THANKS);
        Callback?.Invoke(5, "");
    }

    /// <summary>
    /// The good texts start at 4: a rating of 3 passes false, 4 passes true. A 5 picked on the
    /// feedback screen moves on to thanks at once, without the delay of the first screen.
    /// </summary>
    private void UpdateFeedback()
    {
        view.ShowFeedbackTexts(Rating > 3);
        if (Rating != 5) return;
        SetState(RATING_STATE_THANKS);
        Callback?.Invoke(5, "");
    }

    /// <summary>The feedback title with its emoji, before the text for right-to-left.</summary>
    public static string WithEmoji(string text, bool good, bool rtl)
    {
        var emoji = good ? RatingController.EMOJI_HAPPY : RatingController.EMOJI_CRY;
        return rtl ? emoji + " " + text : text + " " + emoji;
    }
}

/// <summary>The popup's screens and its slide in and out, on unscaled time.</summary>
internal static class RatingScreens
{
    /// <summary>
    /// States 1 to 3 map to indexes 0 to 2, so the array needs three slots, though a slot may be
    /// null. Any other state just hides every screen.
    /// </summary>
    public static void Show(CanvasGroup?[] screens, int state, RectTransform? root, bool animate, bool resizeLater, CancellationToken token)
    {
        foreach (var s in screens) s?.GameObject.SetActive(false);
        var screen = state is >= 1 and <= 3 ? screens[state - 1] : null;
        if (screen == null) return;
        screen.GameObject.SetActive(true);
        if (animate)
        {
            screen.Alpha = 0;
            Tween.To(() => screen.Alpha, a => screen.Alpha = a, 1f, 0.3f).WithTarget(screen.GameObject).Unscaled();
        }
        else screen.Alpha = 1;
        if (!resizeLater)
        {
            Resize(root, screen, 0f);
            return;
        }
        _ = ResizeLater(root, screen, animate ? 0.15f : 0f, token);
    }

    private static async Task ResizeLater(RectTransform? root, CanvasGroup screen, float duration, CancellationToken token)
    {
        try
        {
            await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Resize(root, screen, duration);
    }

    private static void Resize(RectTransform? root, CanvasGroup screen, float duration)
    {
        // The wait for the next frame can outlast the screen, so it is checked again before its
        // layout is touched.
        if (root == null || !screen.IsAlive() || screen.Transform is not RectTransform rt) return;
        var group = screen.GameObject.GetComponent<LayoutGroup>();
        Vector2 size;
        if (group != null)
        {
            // The preferred sizes below are read from the layout, so it is rebuilt first.
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            size = new Vector2(LayoutUtility.GetPreferredWidth(rt), LayoutUtility.GetPreferredHeight(rt));
        }
        else size = rt.Size;
        if (duration <= 0)
        {
            root.SetSize(size);
            return;
        }
        Tween.To(() => root.Size, root.SetSize, size, duration).WithTarget(root.GameObject).Unscaled();
    }

    private static float HalfScreen(Transform root) => ((root.Parent as RectTransform)?.Size.Y ?? Screen.height) / 2f;

    /// <summary>From half a screen below, up 30 past its place and back.</summary>
    public static void Open(Transform root)
    {
        // With a parent 1920 high and a resting Y of 0, the root starts at -960, rises to 30 and
        // settles at 0, in half a second altogether.
        var start = root.LocalPosition;
        root.LocalPosition = start with { Y = start.Y - HalfScreen(root) };
        Tween.Sequence()
            .Append(root.TweenLocalMoveY(start.Y + 30, 0.25f).WithEase(Ease.OutSine).Unscaled())
            .Append(root.TweenLocalMoveY(start.Y, 0.25f).WithEase(Ease.OutSine).Unscaled())
            .AsTween().WithTarget(root.GameObject).Unscaled();
    }

    /// <summary>Half a screen down, then <paramref name="done"/>.</summary>
    public static void Close(Transform root, Action done)
    {
        root.TweenLocalMoveY(root.LocalPosition.Y - HalfScreen(root), 0.3f).WithEase(Ease.InSine).Unscaled().WhenCompleted(done);
    }

    /// <summary>One line's height from "ABC"; the content gets one line, up to the limit, or shrinks to fit.</summary>
    public static void UpdateText(Text? text, string content, int limit)
    {
        if (text == null) return;
        // The sample is measured before the real content goes in, as both share the same text
        // component.
        text.Content = "ABC";
        var line = text.PreferredHeight * text.LineSpacing;
        text.Content = content;
        var rt = text.Transform as RectTransform;
        var fitter = text.GameObject.GetComponent<ContentSizeFitter>();
        var width = rt?.Size.X ?? float.NaN;
        // With a line of 50 and a limit of 3, a height of 50 takes the one-line branch, 120 gets a
        // 150 box whose fitter then follows the text, and 200 gets 150 with best fit on. The extra
        // 0.5 absorbs rounding.
        var preferred = text.MeasureHeight(text.FontSize, width);
        if (preferred <= line + 0.5f)
        {
            rt?.SetSize(1, line);
            text.BestFit = false;
            if (fitter != null) fitter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
        else
        {
            rt?.SetSize(1, limit * line);
            if (preferred <= limit * line + 0.5f)
            {
                text.BestFit = false;
                if (fitter != null) fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            }
            else
            {
                text.BestFit = true;
                // Caps best fit at the normal font size, so it can only shrink the text.
                text.MaxSize = text.FontSize;
                if (fitter != null) fitter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
            }
        }
        if (rt != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
