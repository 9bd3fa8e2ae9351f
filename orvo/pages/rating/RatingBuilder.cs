/*
 * Shows the second-generation rating popup and turns the player's button press into an awaited
 * RatingResult. RatingBuilder takes a parent and props, Build creates the prefab and wires its
 * UIRatingView, and ShowAsync opens the view and hands back a task that OK, submit or a close
 * completes. UIRatingView holds the template's parts and a RatingFlow, which receives the star
 * changes and reaches the view through IRatingFlowView for screens and feedback texts. The order
 * is SetParent and SetProps, then Build, then ShowAsync: Build passes the props on once, and
 * ShowAsync needs a live view.
 */
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Popup;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Popup;
using Orvo.SDK.UIUX.Widget;

namespace Orvo.UI;

/// <summary>The rating kit's resource path and part names; each key's value is its own name without a leading "m_".</summary>
public static class OrvoUIKitDefine
{
    public const string UI_RATING_VIEW_PREFAB_PATH_NAME = "UI_RATING_VIEW_PREFAB_PATH_NAME";
    public const string UI_RATING_VIEW_ATLAS_PATH_NAME = "UI_RATING_VIEW_ATLAS_PATH_NAME";
    public const string UI_RATING_SPRITE_NAME = "UI_RATING_SPRITE_NAME";
    public const string UI_RATING_SPRITE_NAME_STAR_ON = "UI_RATING_SPRITE_NAME_STAR_ON";
    public const string UI_RATING_SPRITE_NAME_STAR_OFF = "UI_RATING_SPRITE_NAME_STAR_OFF";
    public const string UI_RATING_SPRITE_NAME_BACKGROUND_IMG = "UI_RATING_SPRITE_NAME_BACKGROUND_IMG";
    public const string UI_RATING_SPRITE_NAME_ROOT_IMG = "UI_RATING_SPRITE_NAME_ROOT_IMG";
    public const string UI_RATING_SPRITE_NAME_ICON_CLOSE_IMG = "UI_RATING_SPRITE_NAME_ICON_CLOSE_IMG";
    public const string UI_RATING_SPRITE_NAME_ICON_THUMB_IMG = "UI_RATING_SPRITE_NAME_ICON_THUMB_IMG";
    public const string m_UI_RATING_SPRITE_NAME_ICON_THUMB_CHILD_IMG = "UI_RATING_SPRITE_NAME_ICON_THUMB_CHILD_IMG";
    public const string UI_RATING_SPRITE_NAME_TMP_INPUT_IMG = "UI_RATING_SPRITE_NAME_TMP_INPUT_IMG";
    public const string UI_RATING_SPRITE_NAME_INPUT_MSG_IMG = "UI_RATING_SPRITE_NAME_INPUT_MSG_IMG";
    public const string UI_RATING_SPRITE_NAME_BTN_SUBMIT_IMG = "UI_RATING_SPRITE_NAME_BTN_SUBMIT_IMG";
    public const string UI_RATING_SPRITE_NAME_BTN_SUBMIT_BG_IMG = "UI_RATING_SPRITE_NAME_BTN_SUBMIT_BG_IMG";
    public const string m_UI_RATING_SPRITE_NAME_BTN_SUBMIT_OUTLINE_IMG = "UI_RATING_SPRITE_NAME_BTN_SUBMIT_OUTLINE_IMG";
    public const string UI_RATING_SPRITE_NAME_ICON_HEART_IMG = "UI_RATING_SPRITE_NAME_ICON_HEART_IMG";
    public const string m_UI_RATING_SPRITE_NAME_ICON_HEART_CHILD_IMG = "UI_RATING_SPRITE_NAME_ICON_HEART_CHILD_IMG";
    public const string UI_RATING_SPRITE_NAME_BTN_OK_IMG = "UI_RATING_SPRITE_NAME_BTN_OK_IMG";
    public const string UI_RATING_SPRITE_NAME_BTN_OK_BG_IMG = "UI_RATING_SPRITE_NAME_BTN_OK_BG_IMG";
    public const string m_UI_RATING_SPRITE_NAME_BTN_OK_OUTLINE_IMG = "UI_RATING_SPRITE_NAME_BTN_OK_OUTLINE_IMG";
    public const string UI_RATING_CONTENT_TITLE = "UI_RATING_CONTENT_TITLE";
    public const string UI_RATING_CONTENT_LOW_STAR_TITLE = "UI_RATING_CONTENT_LOW_STAR_TITLE";
    public const string UI_RATING_CONTENT_LOW_STAR_INFO = "UI_RATING_CONTENT_LOW_STAR_INFO";
    public const string UI_RATING_CONTENT_FOUR_STAR_TITLE = "UI_RATING_CONTENT_FOUR_STAR_TITLE";
    public const string UI_RATING_CONTENT_FOUR_STAR_INFO = "UI_RATING_CONTENT_FOUR_STAR_INFO";
    public const string UI_RATING_CONTENT_PLACEHOLDER = "UI_RATING_CONTENT_PLACEHOLDER";
    public const string UI_RATING_CONTENT_SUBMIT = "UI_RATING_CONTENT_SUBMIT";
    public const string UI_RATING_CONTENT_THANKS_TITLE = "UI_RATING_CONTENT_THANKS_TITLE";
    public const string UI_RATING_CONTENT_THANKS_INFO = "UI_RATING_CONTENT_THANKS_INFO";
    public const string UI_RATING_CONTENT_OK = "UI_RATING_CONTENT_OK";
}

/// <summary>The second-generation popup's text keys and buttons.</summary>
public sealed class OrvoRatingProps
{
    public string styleCode = "";
    public bool autoDestroy = true;
    public string? supportEmail;
    public bool showImmediately;
    public string? mailTitle;
    public string? mailBody;
    public AutoSizeTextProps? step1Title;
    public AutoSizeTextProps? thankYouTitle;
    public AutoSizeTextProps? thankYouSummary;
    /// <summary>
    /// The bad and the good pair share one title and one summary text in the view. Init fills in
    /// the bad pair, and ShowFeedbackTexts replaces it with the pair that fits the rating.
    /// </summary>
    public AutoSizeTextProps? step2BadTitle;
    public AutoSizeTextProps? step2BadSummary;
    public AutoSizeTextProps? step2GoodTitle;
    public AutoSizeTextProps? step2GoodSummary;
    /// <summary>
    /// A text key that is its own fallback: Init shows the text found for it, or this string itself
    /// when GetText gives null.
    /// </summary>
    public string inputHint = "";
    /// <summary>
    /// Holds the props of the whole button, not only a caption; Init hands it to submitBtn and the
    /// next one to okBtn.
    /// </summary>
    public OrvoButtonProps? submitButtonText;
    public OrvoButtonProps? thankYouButtonText;
}

public sealed class UIRatingStarItem : RatingStarItemBase;

/// <summary>A star row whose stars carry their numbers from the template.</summary>
public sealed class UIRatingStars : RatingStarsBase
{
    protected override bool NumbersStars => false;
}

/// <summary>
/// The second-generation popup: styled by the theme's rating theme, texts by key. Its OK and submit buttons
/// report to the builder; the close button slides it away. Main thread only; unscaled time.
/// </summary>
public sealed class UIRatingView : OrvoUIBase, IUIStyleHolder, IRatingFlowView
{
    /// <summary>
    /// Aliases of the flow's constants, as in RatingController, so a state means the same in both
    /// popup generations.
    /// </summary>
    public const int RATING_STATE_ENTER = RatingFlow.RATING_STATE_ENTER;
    public const int RATING_STATE_FEEDBACK = RatingFlow.RATING_STATE_FEEDBACK;
    public const int RATING_STATE_THANKS = RatingFlow.RATING_STATE_THANKS;
    public const string EMOJI_HAPPY = RatingController.EMOJI_HAPPY;
    public const string EMOJI_CRY = RatingController.EMOJI_CRY;

    /// <summary>
    /// The parts come from the template and may be null, so the methods below guard their use with
    /// ?. or a null test; a new part needs the same guard.
    /// </summary>
    [Stored] public RectTransform? container;
    [Stored] public Button? closeBtn;
    [Stored] public RectTransform? closeRect;
    [Stored] public CanvasGroup? nodeRating;
    [Stored] public CanvasGroup? nodeLowStar;
    [Stored] public CanvasGroup? nodeThanks;
    [Stored] public UIRatingStars? uiStars1;
    [Stored] public UIRatingStars? uiStars2;
    [Stored] public OrvoButton? okBtn;
    [Stored] public AutoSizeText? lowStarTitleTxt;
    [Stored] public AutoSizeText? lowStarInfoTxt;
    [Stored] public OrvoButton? submitBtn;
    [Stored] public InputField? inputMsg;
    [Stored] public AutoSizeText? ratingTitleTxt;
    [Stored] public AutoSizeText? thanksInfoTxt;
    [Stored] public Text? submitBtnTxt;
    [Stored] public Text? okBtnTxt;
    [Stored] public Text? placeholderTxt;
    [Stored] public Text? placeholderInputTxt;
    [Stored] public AutoSizeText? thanksTitleTxt;
    [Stored] public Image? backGroundImg;
    [Stored] public Image? rootImg;
    [Stored] public Image? iconCloseImg;
    [Stored] public Image? iconThumbImg;
    [Stored] public Image? iconThumbChildImage;
    [Stored] public Image? tmpInputImg;
    [Stored] public Image? inputMsgImg;
    [Stored] public Image? btnSubmitImg;
    [Stored] public Image? btnSubmitOutlineImage;
    [Stored] public Image? btnSubmitBgImage;
    [Stored] public Image? iconHeartImg;
    [Stored] public Image? iconHeartChildImage;
    [Stored] public Image? btnOkImg;
    [Stored] public Image? btnOkOutlineImage;
    [Stored] public Image? btnOkBgImage;

    private RatingFlow? _flow;
    /// <summary>
    /// Null until Init. It is read again whenever the feedback texts are shown, so the caller's
    /// object is still in use after Init returns.
    /// </summary>
    private OrvoRatingProps? _props;
    /// <summary>
    /// Only UpdateLayout assigns it, and to false, so WithEmoji is given the left-to-right choice.
    /// </summary>
    private bool _isRTL;
    /// <summary>
    /// Turns true once and is not reset, because a closed view is destroyed and not opened again.
    /// </summary>
    private bool _closing;

    /// <summary>Runs once the view has slid away and is gone (the builder completes a waiting show with it).</summary>
    internal Action? Closed;

    /// <summary>
    /// Made on first use because a field initialiser cannot pass this. No lock is needed as long as
    /// the view stays on the main thread.
    /// </summary>
    private RatingFlow Flow => _flow ??= new RatingFlow(this, "<Color=#8ff00>--- get star: {0} </Color>");

    public int State => Flow.State;
    public int RatingValue => Flow.Rating;
    public string InputText => inputMsg?.Content ?? "";

    /// <summary>
    /// Tied to the view's life, so a wait that observes this token ends when the view is destroyed.
    /// </summary>
    CancellationToken IRatingFlowView.Token => DestroyToken;
    RatingStarsBase? IRatingFlowView.SecondStars => uiStars2;

    /// <summary>
    /// Fills the texts and buttons, styles the view, then enters the first state. The props are
    /// stored first because a later star change needs them for the feedback texts. It adds
    /// listeners without removing earlier ones, so it is meant to run once for a view, as Build
    /// does.
    /// </summary>
    public void Init(OrvoRatingProps props, Action<int, string> onOk, Action<int, string> onSubmit)
    {
        _props = props;
        ratingTitleTxt?.Init(props.step1Title);
        lowStarTitleTxt?.Init(props.step2BadTitle);
        lowStarInfoTxt?.Init(props.step2BadSummary);
        thanksTitleTxt?.Init(props.thankYouTitle);
        thanksInfoTxt?.Init(props.thankYouSummary);
        if (placeholderTxt != null)
        {
            placeholderTxt.Content = OrvoApp.GetText(props.inputHint) ?? props.inputHint;
            placeholderTxt.FontSize = 58;
        }
        okBtn?.Init(props.thankYouButtonText);
        submitBtn?.Init(props.submitButtonText);
        // Not awaited: it runs straight through to the load of the root image, so stars, icons and
        // backgrounds are set before the next line, and only the root image can arrive later.
        _ = ApplyRatingTheme();
        // Both rows report to the same handler, so the flow keeps one rating whichever row the
        // player touches.
        if (uiStars1 != null) uiStars1.OnValueChanged = Flow.OnStar;
        if (uiStars2 != null) uiStars2.OnValueChanged = Flow.OnStar;
        Flow.SetState(RATING_STATE_ENTER);
        closeBtn?.OnClick.AddListener(Close);
        // The rating and the text are read at the moment of the press, not here, so the player's
        // last change is what gets reported.
        okBtn?.BindAction(() => onOk(Flow.Rating, InputText));
        submitBtn?.BindAction(() => onSubmit(Flow.Rating, InputText));
    }

    /// <summary>
    /// Leaves the given style unused; the look comes from ApplyRatingTheme, which Init calls.
    /// </summary>
    public void ApplyStyle<T>(T style) { }

    private async Task ApplyRatingTheme()
    {
        var theme = OrvoTheme.CurrentTheme;
        var rating = theme?.GetRatingTheme();
        // Without a rating theme the template's own images stay, and nothing is re-measured here.
        if (rating == null) return;
        uiStars1?.SetStarsImg(rating.ratingStarsFull, rating.ratingStarsEmpty);
        uiStars2?.SetStarsImg(rating.ratingStarsFull, rating.ratingStarsEmpty);
        Refresh();
        // A rating theme was found, so theme cannot be null at this point; that is what the !
        // relies on.
        if (iconCloseImg != null && theme!.GetIconScheme()?.closeIcon is { } close) iconCloseImg.Sprite = close;
        foreach (var image in new[] { iconThumbImg, iconHeartImg, inputMsgImg, tmpInputImg })
            if (image != null && rating.ratingContentBackground != null) image.Sprite = rating.ratingContentBackground;
        if (iconThumbChildImage != null && rating.ratingStep1ImageSource != null) iconThumbChildImage.Sprite = rating.ratingStep1ImageSource;
        if (iconHeartChildImage != null && rating.thankYouImageSource != null) iconHeartChildImage.Sprite = rating.thankYouImageSource;
        // The root image is the one sprite loaded by name. With no name or no image to fill, the
        // method ends without having waited.
        if (rootImg == null || string.IsNullOrEmpty(rating.rootImageSource)) return;
        try
        {
            var sprite = await AssetUtils.Instance.LoadSprite(rating.rootImageSource);
            // The popup may have been closed during the load, so the image is checked again before
            // it is written to.
            if (sprite != null && rootImg.IsAlive()) rootImg.Sprite = sprite;
        }
        catch (Exception e)
        {
            // The task is discarded by Init, so a failed load has to be caught and logged here;
            // the template's root image stays.
            LogConsole.Warning("[UIRatingView] the root image did not load: " + e.Message);
        }
    }

    /// <summary>Re-measures the five texts and refreshes both buttons.</summary>
    public void Refresh()
    {
        RefreshTitle();
        RefreshLowStarTitle();
        RefreshLowStarInfo();
        RefreshThanksTitle();
        RefreshThanksInfo();
        RefreshOkButton();
        RefreshSubmitButton();
    }

    public void RefreshTitle() => ratingTitleTxt?.Refresh();
    public void RefreshLowStarTitle() => lowStarTitleTxt?.Refresh();
    public void RefreshLowStarInfo() => lowStarInfoTxt?.Refresh();
    public void RefreshThanksTitle() => thanksTitleTxt?.Refresh();
    public void RefreshThanksInfo() => thanksInfoTxt?.Refresh();
    public void RefreshOkButton() => okBtn?.Refresh();
    public void RefreshSubmitButton() => submitBtn?.Refresh();

    /// <summary>Lays the popup out left to right.</summary>
    public void UpdateLayout()
    {
        _isRTL = false;
        if (uiStars1 != null) uiStars1.IsRTL = false;
        if (uiStars2 != null) uiStars2.IsRTL = false;
        // Leaves only the input field's own setup out; the star rows above are already set.
        if (inputMsg == null) return;
        inputMsg.GameObject.SetActive(true);
        if (inputMsg.TextComponent != null) inputMsg.TextComponent.Alignment = TextAnchor.UpperLeft;
    }

    /// <summary>
    /// Without a container there is nothing to slide, and the popup stays where the template put
    /// it.
    /// </summary>
    public void OnOpen()
    {
        if (container != null) RatingScreens.Open(container);
    }

    public void SetState(int state) => Flow.SetState(state);

    /// <summary>
    /// Keep the nodes in this order, the same as UIRatingViewV1.Screens, since the same helper
    /// reads both arrays together with the state.
    /// </summary>
    void IRatingFlowView.ShowScreen(int state, int previous)
        => RatingScreens.Show([nodeRating, nodeLowStar, nodeThanks], state, container, false, false, DestroyToken);

    void IRatingFlowView.ShowFeedbackTexts(bool good)
    {
        var props = _props;
        // Before Init there are no props to take texts from, so the template's words stay.
        if (props == null) return;
        var title = good ? props.step2GoodTitle : props.step2BadTitle;
        var info = good ? props.step2GoodSummary : props.step2BadSummary;
        // Falls back in two steps: the text for the key, then the key itself, then an empty string
        // when there is no title. A key "step2_bad" for which GetText gives null is thus shown as
        // "step2_bad".
        var titleText = OrvoApp.GetText(title?.textContentKey ?? "") ?? title?.textContentKey ?? "";
        if (lowStarTitleTxt != null)
        {
            // The limit is set before UpdateLayout so that the new text is laid out with it: two
            // lines for the title, three for the summary below.
            lowStarTitleTxt.maxLine = 2;
            lowStarTitleTxt.UpdateLayout(RatingFlow.WithEmoji(titleText, good, _isRTL));
        }
        if (lowStarInfoTxt != null)
        {
            lowStarInfoTxt.maxLine = 3;
            lowStarInfoTxt.UpdateLayout(OrvoApp.GetText(info?.textContentKey ?? "") ?? info?.textContentKey ?? "");
        }
    }

    /// <summary>Slides down, forgets the rating and goes.</summary>
    public void Close()
    {
        // A second press during the slide ends here, so this method starts one slide and hands
        // over one Done.
        if (_closing) return;
        _closing = true;
        void Done()
        {
            // Runs after the slide: the rating goes back to -1, the object is destroyed, and the
            // builder is told last, because its caller may continue from inside that call.
            Flow.Rating = -1;
            Destroy(GameObject);
            Closed?.Invoke();
        }
        if (container != null) RatingScreens.Close(container, Done);
        else Done();
    }

    /// <summary>Goes at once, without the slide.</summary>
    internal void CloseNow()
    {
        // Set without being tested, so this works even while a slide is under way, and a later
        // Close returns at once.
        _closing = true;
        Flow.Rating = -1;
        Destroy(GameObject);
        Closed?.Invoke();
    }

    protected override void OnDestroy() => closeBtn?.OnClick.RemoveAllListeners();
}

/// <summary>
/// Builds the second-generation popup and awaits the player: OK and submit complete the show with their
/// result (the popup stays until the caller closes it); the close button, or <see cref="Close"/>, completes
/// a waiting show with an empty result. Main thread only.
/// </summary>
public sealed class RatingBuilder
{
    public const string ViewPath = "rating/orvo_rating_v2";

    private Transform? _container;
    private UIRatingView? _view;
    /// <summary>
    /// Starts with default props, so Build also works when SetProps was not called.
    /// </summary>
    private OrvoRatingProps _props = new();
    /// <summary>
    /// Null until ShowAsync, so a result that comes earlier has no one to go to and is dropped by
    /// Complete.
    /// </summary>
    private TaskCompletionSource<RatingResult>? _ratingCompletionSource;

    public UIRatingView? View => _view;

    public RatingBuilder SetParent(Transform? container)
    {
        _container = container;
        return this;
    }

    public RatingBuilder SetProps(OrvoRatingProps props)
    {
        _props = props;
        return this;
    }

    /// <summary>
    /// Does its work before returning, and the task is already complete. A failure is logged, not
    /// thrown, and the builder still comes back, so check View or let ShowAsync answer with an
    /// empty result.
    /// </summary>
    public Task<RatingBuilder> Build()
    {
        if (_container == null)
        {
            LogConsole.Error("UI Root is null, please find a canvas as root");
            return Task.FromResult(this);
        }
        var go = OrvoAssetManager.Instance.CreateObject(ViewPath, _container);
        // Names the object after the last part of the path: the slash is at index 6, so the name
        // starts at 7 and becomes "orvo_rating_v2".
        if (go != null) go.Name = ViewPath[(ViewPath.LastIndexOf('/') + 1)..];
        _view = go?.GetComponent<UIRatingView>();
        if (_view == null)
        {
            LogConsole.Error("load settings prefab fail!");
            // The prefab was created but lacks a UIRatingView; it is destroyed so that it does not
            // stay under the container.
            if (go != null) EngineObject.Destroy(go);
            return Task.FromResult(this);
        }
        // Set before Init attaches the close button, so a close finds its handler. The empty
        // result has neither isOk nor isSubmit set by this code, which tells it from the two
        // results below.
        _view.Closed = () => Complete(new RatingResult());
        // A rating of 4 with the text "nice" gives isOk, star 4 and msg "nice"; submit gives the
        // same values with isSubmit instead.
        _view.Init(_props, (stars, text) => Complete(new RatingResult { isOk = true, star = stars, msg = text }),
            (stars, text) => Complete(new RatingResult { isSubmit = true, star = stars, msg = text }));
        return Task.FromResult(this);
    }

    public Task<RatingResult> ShowAsync()
    {
        // The view can be missing after a failed Build or a Close, or already destroyed. The
        // caller then gets a finished, empty result and does not wait for a press that cannot
        // come.
        if (_view == null || !_view.IsAlive())
        {
            LogConsole.Error("Cannot show rating: view is null");
            return Task.FromResult(new RatingResult());
        }
        // Texts are measured and the layout is set before the slide begins, so the popup opens in
        // its final form.
        _view.Refresh();
        _view.UpdateLayout();
        _view.OnOpen();
        // Continuations are not forced to run asynchronously, so the caller's code after the await
        // may run inside the button's own handler.
        _ratingCompletionSource = new TaskCompletionSource<RatingResult>();
        return _ratingCompletionSource.Task;
    }

    /// <summary>
    /// The first result wins. After OK the popup is still open, and its later close calls this
    /// again; TrySetResult ignores that, where SetResult would throw.
    /// </summary>
    private void Complete(RatingResult result) => _ratingCompletionSource?.TrySetResult(result);

    /// <summary>Forgets the rating and removes the popup; a show still waiting ends with an empty result.</summary>
    public void Close()
    {
        var view = _view;
        // Cleared before CloseNow, because the result may resume the caller at once; if that code
        // calls Close again, it finds no view and does not destroy it twice.
        _view = null;
        // CloseNow completes the show through Closed. A view that is already gone cannot do so,
        // and the wait is ended directly.
        if (view != null && view.IsAlive()) view.CloseNow();
        else Complete(new RatingResult());
    }
}
