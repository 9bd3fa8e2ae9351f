/*
 * Runs the two generations of the rating popup, RatingController and RatingBuilder, through the
 * same flow from stars to feedback to thanks. OpenFirst and OpenSecond build the real views and
 * wrap them in Popup, so one test body can drive either. Taps press the star buttons directly, and
 * Step moves the time that delays and slides depend on. The later tests cover what is special to
 * one generation: the results of ShowAsync for the second, and the default feedback handler,
 * observed through its log lines, for the first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Popup;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Popup;
using Orvo.SDK.UIUX.Widget;
using Orvo.UI;
using static Orvo.Tests.Pages.PageFixture;

namespace Orvo.Tests.Pages;

/// <summary>Both rating popups over their shipped templates, on stepped unscaled time with the game paused.</summary>
public sealed class RatingTests : OrvoTest
{
    /// <summary>
    /// Returns the key as the text, so the strings in Props appear on screen unchanged and can be
    /// asserted as they are.
    /// </summary>
    private sealed class Texts : ITranslator
    {
        public string? GetRegionCode() => "US";
        public void SetRegionCode(string code) { }
        public string? GetText(string key) => key;
    }

    /// <summary>
    /// Templates come from the engine's resources; sprites and fonts are answered with null, so the
    /// popup has to open without them.
    /// </summary>
    private sealed class ResourceLoader : SDK.Framework.Utils.Resources.IAssetLoader
    {
        public Task<EngineObject?> LoadObject(string key) => Task.FromResult<EngineObject?>(Resources.Load<GameObject>(key));
        public Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath) => Task.FromResult<Sprite?>(null);
        public Task<Font?> LoadFont(string key) => Task.FromResult<Font?>(null);
    }

    /// <summary>One popup of either generation, seen through what the flow shows.</summary>
    private sealed class Popup
    {
        public required RatingStarsBase Stars1, Stars2;
        public required CanvasGroup Rating, LowStar, Thanks;
        /// <summary>
        /// Functions and not strings, because the titles change with the stars and the two views
        /// keep their text in different places.
        /// </summary>
        public required Func<string> FeedbackTitle, FeedbackInfo;

        /// <summary>
        /// 1 is the rating, 2 the feedback and 3 the thanks screen; 0 means that none is active.
        /// The first active one wins, in that order.
        /// </summary>
        public int Screen => Rating.GameObject.ActiveSelf ? 1 : LowStar.GameObject.ActiveSelf ? 2 : Thanks.GameObject.ActiveSelf ? 3 : 0;
        public int[] Filled(RatingStarsBase row) => row.Stars.Where(s => s.Value).Select(s => s.Id).ToArray();
        /// <summary>
        /// Single makes a missing or doubled star id fail at the tap and not in a later assertion.
        /// </summary>
        public void Tap(RatingStarsBase row, int id) => row.Stars.Single(s => s.Id == id)._btnTrigger!.Press();
    }

    private static OrvoRatingProps Props() => new()
    {
        step1Title = new AutoSizeTextProps { textContentKey = "Rate us" },
        step2BadTitle = new AutoSizeTextProps { textContentKey = "Sorry" },
        step2BadSummary = new AutoSizeTextProps { textContentKey = "What went wrong?" },
        step2GoodTitle = new AutoSizeTextProps { textContentKey = "Great" },
        step2GoodSummary = new AutoSizeTextProps { textContentKey = "What did you like?" },
        thankYouTitle = new AutoSizeTextProps { textContentKey = "Thanks" },
        thankYouSummary = new AutoSizeTextProps { textContentKey = "It means a lot" },
        inputHint = "Write",
        submitButtonText = new OrvoButtonProps { actionKey = "Submit" },
        thankYouButtonText = new OrvoButtonProps { actionKey = "OK" },
    };

    private static (Popup Popup, RatingBuilder Builder) OpenSecond()
    {
        UseEngineContext();
        OrvoApp.Init(new Texts(), null);
        AssetUtils.Initialize(new ResourceLoader());
        // Pauses the game, so a popup timed on scaled time would never move on and the timed tests
        // would fail.
        Time.timeScale = 0;
        // Build is asynchronous, so Wait steps frames until the view exists. The translator and
        // asset loader are set up before it because building the view uses them.
        var builder = Wait(new RatingBuilder().SetParent(Canvas()).SetProps(Props()).Build());
        var v = builder.View!;
        var popup = new Popup
        {
            Stars1 = v.uiStars1!, Stars2 = v.uiStars2!, Rating = v.nodeRating!, LowStar = v.nodeLowStar!, Thanks = v.nodeThanks!,
            FeedbackTitle = () => v.lowStarTitleTxt!.text!.Content, FeedbackInfo = () => v.lowStarInfoTxt!.text!.Content,
        };
        return (popup, builder);
    }

    /// <summary>
    /// By default the controller gets a handler that does nothing. Only defaultHandler passes null,
    /// which makes the controller use its own feedback handler. A given spec is changed: its
    /// container becomes the new canvas.
    /// </summary>
    private static (Popup Popup, RatingController Controller) OpenFirst(Action<int, string>? onEvent = null, RatingSpec? spec = null, bool defaultHandler = false)
    {
        UseEngineContext();
        Time.timeScale = 0;
        spec ??= new RatingSpec();
        spec.Container = Canvas();
        var controller = new RatingController();
        controller.Show(spec, defaultHandler ? null : onEvent ?? ((_, _) => { }), null);
        var v = controller.View!;
        var popup = new Popup
        {
            Stars1 = v.uiStars1!, Stars2 = v.uiStars2!, Rating = v.nodeRating!, LowStar = v.nodeLowStar!, Thanks = v.nodeThanks!,
            FeedbackTitle = () => v.lowStarTitleTxt!.Content, FeedbackInfo = () => v.lowStarInfoTxt!.Content,
        };
        return (popup, controller);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Five_stars_lead_to_the_thanks_screen_half_a_second_later(int generation)
    {
        var calls = new List<(int, string)>();
        var popup = generation == 1 ? OpenFirst((s, m) => calls.Add((s, m))).Popup : OpenSecond().Popup;
        Step(2);
        popup.Tap(popup.Stars1, 5);
        Assert.Equal([1, 2, 3, 4, 5], popup.Filled(popup.Stars1));
        // 0.4 s is short of the half second, so the rating screen must still be up; the next 0.2 s
        // bring it to 0.6 s and past the switch.
        Step(1, 0.4f);
        Assert.Equal(1, popup.Screen);
        Step(1, 0.2f);
        Assert.Equal(3, popup.Screen);
        // The first generation reports through its callback, with an empty message as five stars
        // ask for no feedback. The second reports through ShowAsync, which is not called here.
        if (generation == 1) Assert.Equal([(5, "")], calls);
    }

    /// <summary>
    /// The first generation runs on an empty spec and shows its own default texts; the second shows
    /// the titles from Props with the emoji added.
    /// </summary>
    [Theory]
    [InlineData(1, "Sorry to hear that 😆", "Thank you 😀")]
    [InlineData(2, "Sorry 😆", "Great 😀")]
    public void Fewer_stars_show_the_feedback_screen_whose_texts_follow_the_second_row(int generation, string bad, string good)
    {
        var popup = generation == 1 ? OpenFirst().Popup : OpenSecond().Popup;
        Step(2);
        popup.Tap(popup.Stars1, 3);
        // Unlike five stars, fewer switch the screen at once, so no step is needed before this
        // check.
        Assert.Equal(2, popup.Screen);
        Assert.Equal(bad, popup.FeedbackTitle());
        // The choice is carried over to the second row, which starts with the same three stars.
        Assert.Equal([1, 2, 3], popup.Filled(popup.Stars2));
        // The space after the 3 belongs to the searched text and ends the number.
        var logged = LogMessages(LogLevel.Info).Count(m => m.Contains("--- get star: 3 "));
        Assert.Equal(1, logged);

        popup.Tap(popup.Stars2, 3); // the same star again changes nothing
        Assert.Equal(1, LogMessages(LogLevel.Info).Count(m => m.Contains("--- get star: 3 ")));
        Assert.Equal(2, popup.Screen);

        // Four stars on the second row change the texts to the good ones but stay on the feedback
        // screen. Five go to the thanks screen at once, without the first row's delay.
        popup.Tap(popup.Stars2, 4);
        Assert.Equal(good, popup.FeedbackTitle());
        popup.Tap(popup.Stars2, 5);
        Assert.Equal(3, popup.Screen);
    }

    [Fact]
    public void The_second_generation_reports_submit_ok_and_close()
    {
        var (popup, builder) = OpenSecond();
        // Not awaited yet: the task ends only with a button press, which has to come from this
        // same thread.
        var show = builder.ShowAsync();
        Step(2);
        popup.Tap(popup.Stars1, 3);
        builder.View!.inputMsg!.Content = "slow";
        builder.View.submitBtn!.button!.Press();
        var submitted = Wait(show);
        Assert.True(submitted.isSubmit);
        Assert.Equal((3, "slow"), (submitted.star, submitted.msg));

        // Submitting ended the first task but not the popup, so the same builder can be shown
        // again for a new result.
        show = builder.ShowAsync();
        popup.Tap(popup.Stars2, 5);
        builder.View.okBtn!.button!.Press();
        var ok = Wait(show);
        Assert.True(ok.isOk);
        Assert.Equal(5, ok.star);

        show = builder.ShowAsync();
        builder.View.closeBtn!.Press();
        // Closing is reported only after the slide: 0.2 s in, the task is still open, and the
        // result follows after the next 0.2 s.
        Step(1, 0.2f);
        Assert.False(show.IsCompleted); // sliding away
        Step(1, 0.2f);
        var closed = Wait(show);
        Assert.False(closed.isOk || closed.isSubmit);
        // Closing gives 0 stars although five were chosen just before, so a closed popup cannot be
        // taken for a rating.
        Assert.Equal(0, closed.star);
        Assert.False(builder.View.IsAlive());
    }

    [Fact]
    public void Closing_the_builder_during_a_show_ends_it_with_the_empty_result()
    {
        var (_, builder) = OpenSecond();
        var show = builder.ShowAsync();
        Step();
        // Closing from code must complete the pending task as well, or its caller would wait for
        // ever.
        builder.Close();
        var result = Wait(show);
        Assert.False(result.isOk || result.isSubmit);
        Assert.Equal(0, result.star);
        Assert.False(Wait(builder.ShowAsync()).isOk); // a closed popup answers at once
        Assert.True(Logged(LogLevel.Error, "Cannot show rating: view is null"));
    }

    /// <summary>Rates the first popup with the default handler: taps the stars, then submits the message when below five.</summary>
    private (Popup Popup, string[] Info) RateWithDefaultHandler(RatingSpec spec, int stars, string message)
    {
        var (popup, controller) = OpenFirst(spec: spec, defaultHandler: true);
        Step(2);
        popup.Tap(popup.Stars1, stars);
        // Below five the feedback screen is there at once and takes the message. Five stars have
        // no such screen, so 0.6 s are stepped to pass the half-second delay, after which the
        // handler has run.
        if (stars < 5)
        {
            controller.View!.inputMsg!.Content = message;
            controller.View.submitBtn!.Press();
        }
        else Step(1, 0.6f);
        return (popup, LogMessages(LogLevel.Info).ToArray());
    }

    [Fact]
    public void The_default_feedback_handler_composes_the_feedback_mail_and_logs_it()
    {
        var (popup, info) = RateWithDefaultHandler(new RatingSpec { SupportEmail = "support@example.org" }, 4, "the boss level is too hard");

        Assert.Equal(3, popup.Screen);
        Assert.Contains("OnRatingFlow: stars=4, message=the boss level is too hard", info);
        // Model and system differ from machine to machine, so the expected mail is put together
        // from the same sources.
        var model = SDK.Framework.Utils.Device.DeviceUtils.Facts.DeviceName;
        var os = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        // Without a title and body in the spec, the title is "Game Feedback" and the body is the
        // player's message followed by stars, model and system.
        Assert.Contains("Send email to:support@example.org, title=Game Feedback,  body=the boss level is too hard\n\n\n\n________\n\n"
            + "Please Do Not Modify This\n\nStars: 4\n\nModel: " + model + "\n\nOS: " + os + "\n\n________", info);
    }

    [Fact]
    public void The_default_feedback_handler_keeps_a_given_title_and_body_and_masks_secrets()
    {
        // Registered before the popup runs, because masking applies to lines logged from then on.
        SDK.Framework.Utils.Log.Log.RegisterSecret("player-7731-token");
        var spec = new RatingSpec { SupportEmail = "help@example.org", MailTitle = "Kestrolan", MailBody = "Dear team" };
        var (_, info) = RateWithDefaultHandler(spec, 2, "my token player-7731-token stopped working");

        // A given body replaces the composed one completely: neither the message nor the stars are
        // added to it.
        Assert.Contains("Send email to:help@example.org, title=Kestrolan,  body=Dear team", info);
        Assert.Contains("OnRatingFlow: stars=2, message=my token ****** stopped working", info);
        Assert.DoesNotContain(info, m => m.Contains("player-7731-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stars, message and address. A null and an empty address are separate cases, since both have
    /// to count as no address.
    /// </summary>
    public static TheoryData<int, string, string?> NoMail => new()
    {
        { 5, "", "support@example.org" },          // five stars: nothing to complain about
        { 3, "", "support@example.org" },          // no words
        { 3, "the music is loud", null },          // nobody to write to
        { 3, "the music is loud", "" },
    };

    [Theory]
    [MemberData(nameof(NoMail))]
    public void The_default_feedback_handler_stops_without_a_complaint_or_an_address(int stars, string message, string? email)
    {
        var (_, info) = RateWithDefaultHandler(new RatingSpec { SupportEmail = email }, stars, message);

        // The flow line must still be there: it proves that the handler ran, so the missing mail
        // line is its decision and not a popup that never reported.
        Assert.Contains(string.Format("OnRatingFlow: stars={0}, message={1}", stars, message), info);
        Assert.DoesNotContain(info, m => m.StartsWith("Send email to:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_generation_s_default_sprite_keys_are_shipped_as_kit_icons()
    {
        var keys = new[]
        {
            RatingDefaults.IconClose, RatingDefaults.RatingIconStarOn, RatingDefaults.RatingIconStarOff, RatingDefaults.RatingIconThumb,
            RatingDefaults.RatingImagePopupBackground, RatingDefaults.RatingPanelBg, RatingDefaults.RatingPanelContentBg,
        };
        // The keys are bare names; the "orvo_icon/" folder is put in front for the lookup, so a
        // renamed icon fails here with its key.
        Assert.All(keys, k => Assert.True(Resources.Exists<Sprite>("orvo_icon/" + k), "no kit icon for " + k));
        // The panel background is stretched, and its border of 44 on each side is the part that
        // keeps its size.
        Assert.Equal(new Vector4(44, 44, 44, 44), Resources.Load<Sprite>("orvo_icon/" + RatingDefaults.RatingPanelBg)!.Border);
    }

    [Fact]
    public void Without_a_container_neither_popup_opens()
    {
        UseEngineContext();
        // No container is set in the spec. Show has to return without throwing, and Build has to
        // complete with a null view instead of failing its task.
        new RatingController().Show(new RatingSpec(), null, null);
        var builder = Wait(new RatingBuilder().SetProps(Props()).Build());
        Assert.Null(builder.View);
        // One error from each generation, with the same text.
        Assert.Equal(2, LogMessages(LogLevel.Error).Count(m => m.Contains("UI Root is null, please find a canvas as root")));
    }
}
