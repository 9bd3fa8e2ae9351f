/*
 * Runs the first-generation rating popup from a RatingSpec and reports through callbacks. Show
 * creates UIRatingViewV1 under the spec's container, InitView fills in its texts, sprites and
 * listeners, and UpdateLayout sets the reading direction. Star changes go to a RatingFlow, which
 * reaches back through IRatingFlowView to switch screens and set the feedback texts. Submit passes
 * rating and words to the flow's callback and moves on to the thanks screen; Close slides the view
 * away, destroys it and then calls the closed callback. The view is null before Show and after the
 * close, so the methods test for it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Popup;

/// <summary>
/// The prefab path that Show loads, and sprite keys that RatingSpec uses as its defaults; a caller
/// replaces a sprite by setting the spec's field.
/// </summary>
public static class RatingDefaults
{
    public const string RatingViewPath = "rating/orvo_rating";
    public const string IconClose = "ic_close";
    public const string RatingIconStarOn = "ic_rating_star_on";
    public const string RatingIconStarOff = "ic_rating_star_off";
    public const string RatingIconThumb = "ic_rating_thumb";
    public const string RatingImagePopupBackground = "rating_popup_background";
    public const string RatingPanelBg = "rating_panel_bg";
    public const string RatingPanelContentBg = "rating_panel_content_bg";
}

/// <summary>The first-generation popup's texts, sprite keys and options.</summary>
public sealed class RatingSpec
{
    /// <summary>
    /// Needed by Show: without it an error is logged and no popup appears.
    /// </summary>
    public Transform? Container;
    public string IconClose = RatingDefaults.IconClose;
    public string IconStarOn = RatingDefaults.RatingIconStarOn;
    public string IconStarOff = RatingDefaults.RatingIconStarOff;
    public string ImgPanelBg = RatingDefaults.RatingPanelBg;
    public string ImgPanelContentBg = RatingDefaults.RatingPanelContentBg;
    public string IconThumb = RatingDefaults.RatingIconThumb;
    /// <summary>
    /// An empty key means no replacement: Sprite gives null without an error, and Set keeps the
    /// template's image. The button keys below start the same way.
    /// </summary>
    public string IconHeart = "";
    public string IconButtonSubmit = "";
    public string IconButtonSubmitOutline = "";
    public string IconButtonOk = "";
    public string IconButtonOkOutline = "";
    public string FontTitle = "";
    public string FontContent = "";
    public string FontInput = "";
    public string TitleText = "How would you rate us?";
    public string ThanksTitleText = "Thank you";
    public string ThanksInfoText = "Your support really means a lot.";
    public string LowStarTitleText = "Sorry to hear that";
    public string LowStarInfoText = "Please tell us what’s wrong.\nIt will help us make the game better!";
    public string HighStarTitleText = "Thank you";
    public string HighStarInfoText = "Please leave your opinion .\n It will help us make the game better!";
    public string PlaceholderText = "Write a comment";
    public string SubmitText = "Submit";
    public string OkText = "OK";
    public bool AutoDestroy = true;
    public bool IsRTL;
    public string? SupportEmail;
    public bool ShowImmediately;
    /// <summary>
    /// Null or empty makes the default handler use "Game Feedback".
    /// </summary>
    public string? MailTitle;
    /// <summary>
    /// Replaces the composed mail body as a whole, so the player's message, the stars and the
    /// device lines are then not in it.
    /// </summary>
    public string? MailBody;

    /// <summary>
    /// Builds a new spec on each read, so changing one caller's copy does not alter the next.
    /// </summary>
    public static RatingSpec Default => new();
}

/// <summary>The first-generation popup's parts, set in its template.</summary>
public sealed class UIRatingViewV1 : Behaviour
{
    [Stored] public RectTransform? rootRect;
    [Stored] public Button? closeBtn;
    [Stored] public RectTransform? closeRect;
    [Stored] public CanvasGroup? nodeRating;
    [Stored] public CanvasGroup? nodeLowStar;
    [Stored] public CanvasGroup? nodeThanks;
    [Stored] public UIRatingStarsV1? uiStars1;
    [Stored] public UIRatingStarsV1? uiStars2;
    [Stored] public Button? okBtn;
    [Stored] public Text? lowStarTitleTxt;
    [Stored] public Text? lowStarInfoTxt;
    [Stored] public Button? submitBtn;
    [Stored] public InputField? inputMsg;
    [Stored] public Text? ratingTitleTxt;
    [Stored] public Text? thanksInfoTxt;
    [Stored] public Text? submitBtnTxt;
    [Stored] public Text? okBtnTxt;
    [Stored] public Text? placeholderTxt;
    [Stored] public Text? placeholderInputTxt;
    [Stored] public Text? thanksTitleTxt;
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

    /// <summary>
    /// The order has to match the array UIRatingView passes, because RatingScreens.Show takes both
    /// with the same states.
    /// </summary>
    internal CanvasGroup?[] Screens => [nodeRating, nodeLowStar, nodeThanks];
}

/// <summary>
/// The first-generation rating popup: stars, then feedback or thanks, reported through callbacks. Without a
/// caller's callback it logs the star count of the flow (never the player's words or the device). Main thread
/// only; its waits and tweens run on unscaled time.
/// </summary>
public sealed class RatingController : IRatingFlowView
{
    public const int RATING_STATE_ENTER = RatingFlow.RATING_STATE_ENTER;
    public const int RATING_STATE_FEEDBACK = RatingFlow.RATING_STATE_FEEDBACK;
    public const int RATING_STATE_THANKS = RatingFlow.RATING_STATE_THANKS;
    public const string EMOJI_HAPPY = "😀";
    public const string EMOJI_CRY = "😆";

    private Transform? _container;
    private UIRatingViewV1? _view;
    private RatingSpec _spec = RatingSpec.Default;
    private string? _supportEmail;
    private bool _showImmediately;
    private string? _mailTitle;
    private string? _mailBody;
    private Action<int, string>? _onUIEvent;
    private Action? _onUIClosed;
    private bool _isRTL;
    private System.Numerics.Vector2 startPos;
    /// <summary>
    /// Belongs to the controller and not to the view, so it exists before Show and after the close.
    /// </summary>
    private readonly RatingFlow _flow;
    private bool _closing;

    /// <summary>
    /// The flow needs this as its view, which a field initialiser could not give it; {0} is the
    /// place for the star count.
    /// </summary>
    public RatingController() => _flow = new RatingFlow(this, "<color=#8ff00>--- get star: {0} </color>");

    public UIRatingViewV1? View => _view;

    /// <summary>
    /// Setting it goes through the flow's SetState and is not a plain store of the number.
    /// </summary>
    public int State
    {
        get => _flow.State;
        set => _flow.SetState(value);
    }

    /// <summary>
    /// Without a view the token is already cancelled, so a wait that observes it ends at once and
    /// does not run on for a popup that is gone.
    /// </summary>
    CancellationToken IRatingFlowView.Token => _view != null ? _view.DestroyToken : new CancellationToken(true);
    RatingStarsBase? IRatingFlowView.SecondStars => _view?.uiStars2;

    /// <summary>
    /// Copies what it needs from the spec, creates the view, then wires and opens it. When the
    /// container or the prefab is missing it logs and returns, and neither callback is called.
    /// </summary>
    public void Show(RatingSpec? spec, Action<int, string>? onEvent, Action? onClosed)
    {
        _spec = spec ?? RatingSpec.Default;
        _supportEmail = _spec.SupportEmail;
        _mailTitle = _spec.MailTitle;
        _mailBody = _spec.MailBody;
        _isRTL = _spec.IsRTL;
        _showImmediately = _spec.ShowImmediately;
        _onUIClosed = onClosed;
        _container = _spec.Container;
        if (_container == null)
        {
            LogConsole.Error("UI Root is null, please find a canvas as root");
            return;
        }
        _view = OrvoAssetManager.Instance.GetComponent<UIRatingViewV1>(RatingDefaults.RatingViewPath, _container);
        if (_view == null)
        {
            LogConsole.Error("load settings prefab fail!");
            return;
        }
        // The view has to be assigned first, since InitView reads it and the state it sets may
        // come back to ShowScreen.
        InitView();
        if (_view.rootRect != null)
        {
            startPos = _view.rootRect.LocalPosition;
            RatingScreens.Open(_view.rootRect);
        }
        _onUIEvent = onEvent;
        // Without a caller's callback, Submit ends up in DefaultFeedbackHandler.
        _flow.Callback = onEvent ?? DefaultFeedbackHandler;
        UpdateLayout();
    }

    /// <summary>
    /// Replaces the callback that Show set. Null is kept as null here, with no default handler in
    /// its place, and Submit then only changes the screen.
    /// </summary>
    public void InitWithData(Action<int, string>? callback)
    {
        _flow.Callback = callback;
        UpdateLayout();
    }

    private void InitView()
    {
        var v = _view!;
        RatingScreens.UpdateText(v.ratingTitleTxt, _spec.TitleText, 2);
        RatingScreens.UpdateText(v.thanksInfoTxt, _spec.ThanksInfoText, 2);
        RatingScreens.UpdateText(v.okBtnTxt, _spec.OkText, 2);
        RatingScreens.UpdateText(v.submitBtnTxt, _spec.SubmitText, 2);
        RatingScreens.UpdateText(v.placeholderTxt, _spec.PlaceholderText, 2);
        RatingScreens.UpdateText(v.thanksTitleTxt, _spec.ThanksTitleText, 2);

        var starOn = Sprite(_spec.IconStarOn);
        var starOff = Sprite(_spec.IconStarOff);
        v.uiStars1?.SetStarsImg(starOn, starOff);
        v.uiStars2?.SetStarsImg(starOn, starOff);
        Set(v.rootImg, Sprite(_spec.ImgPanelBg));
        Set(v.iconCloseImg, Sprite(_spec.IconClose));
        var content = Sprite(_spec.ImgPanelContentBg);
        // One content background serves the four panels, so its key is loaded once.
        foreach (var image in new[] { v.iconThumbImg, v.iconHeartImg, v.tmpInputImg, v.inputMsgImg }) Set(image, content);
        Set(v.iconThumbChildImage, Sprite(_spec.IconThumb));
        Set(v.iconHeartChildImage, Sprite(_spec.IconHeart));
        Set(v.btnSubmitBgImage, Sprite(_spec.IconButtonSubmit));
        Set(v.btnSubmitOutlineImage, Sprite(_spec.IconButtonSubmitOutline));
        Set(v.btnOkBgImage, Sprite(_spec.IconButtonOk));
        Set(v.btnOkOutlineImage, Sprite(_spec.IconButtonOkOutline));

        if (v.uiStars1 != null) v.uiStars1.OnValueChanged = _flow.OnStar;
        if (v.uiStars2 != null) v.uiStars2.OnValueChanged = _flow.OnStar;
        v.closeBtn?.OnClick.AddListener(Close);
        // OK only closes here, with nothing reported; in UIRatingView it reports a result and
        // leaves the popup open.
        v.okBtn?.OnClick.AddListener(Close);
        v.submitBtn?.OnClick.AddListener(Submit);
        // Comes last, so the first screen appears with its texts, sprites and listeners in place.
        _flow.SetState(RATING_STATE_ENTER);
    }

    /// <summary>
    /// Null has two causes: an empty key, which is allowed and silent, and a key that loads
    /// nothing, which is logged. Set treats them alike.
    /// </summary>
    private static Sprite? Sprite(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var sprite = OrvoApp.LoadSprite(key);
        if (sprite == null) LogConsole.Error("Fail to load sprite: " + key);
        return sprite;
    }

    /// <summary>
    /// Without a new sprite the template's image and its colour both stay. With one, the tint is
    /// set to white so that the template's colour does not tint it.
    /// </summary>
    private static void Set(Image? image, Sprite? sprite)
    {
        if (image == null || sprite == null) return;
        image.Sprite = sprite;
        image.Color = Color.White;
    }

    private void UpdateLayout()
    {
        var v = _view;
        if (v == null) return;
        // Mirrors the close button to the negative side. The absolute value makes it repeatable,
        // which matters as both Show and InitWithData come here: 40 becomes -40, and -40 stays
        // -40. Left to right leaves the template's position alone.
        if (_isRTL && v.closeRect != null) v.closeRect.AnchoredPosition = v.closeRect.AnchoredPosition with { X = -MathF.Abs(v.closeRect.AnchoredPosition.X) };
        if (v.uiStars1 != null) v.uiStars1.IsRTL = _isRTL;
        if (v.uiStars2 != null) v.uiStars2.IsRTL = _isRTL;
        if (v.inputMsg != null)
        {
            v.inputMsg.GameObject.SetActive(true);
            if (v.inputMsg.TextComponent != null) v.inputMsg.TextComponent.Alignment = _isRTL ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        }
    }

    void IRatingFlowView.ShowScreen(int state, int previous)
    {
        if (_view == null) return;
        // Thanks is animated from whatever came before, feedback only when coming from state 0. A
        // player who changes the stars while on the feedback screen therefore does not see it
        // animate again.
        var animate = state == RATING_STATE_THANKS || (state == RATING_STATE_FEEDBACK && previous == 0);
        RatingScreens.Show(_view.Screens, state, _view.rootRect, animate, true, _view.DestroyToken);
    }

    /// <summary>
    /// The node for low stars serves both cases; only the words differ. The title gets the emoji,
    /// placed with regard to the reading direction, and the info text is shown as given.
    /// </summary>
    void IRatingFlowView.ShowFeedbackTexts(bool good)
    {
        if (_view == null) return;
        var title = good ? _spec.HighStarTitleText : _spec.LowStarTitleText;
        var info = good ? _spec.HighStarInfoText : _spec.LowStarInfoText;
        RatingScreens.UpdateText(_view.lowStarTitleTxt, RatingFlow.WithEmoji(title, good, _isRTL), 2);
        RatingScreens.UpdateText(_view.lowStarInfoTxt, info, 3);
    }

    /// <summary>
    /// The callback gets the rating and the words first, with an empty string when there is no
    /// input field. Then the thanks screen follows, and the popup stays open until OK or the close
    /// button.
    /// </summary>
    private void Submit()
    {
        _flow.Callback?.Invoke(_flow.Rating, _view?.inputMsg?.Content ?? "");
        _flow.SetState(RATING_STATE_THANKS);
    }

    public void Close()
    {
        var view = _view;
        // Returns when there is no popup, or when a slide is already under way, so that a double
        // press does not close twice.
        if (view == null || _closing) return;
        _closing = true;
        void Done()
        {
            _flow.Rating = -1;
            // The view may have been destroyed during the slide, for example along with its
            // container, so it is checked first. The local variable keeps hold of the view this
            // close began with.
            if (view.IsAlive()) EngineObject.Destroy(view.GameObject);
            // Cleared before the callback, so that code running there already sees View as null.
            _view = null;
            _onUIClosed?.Invoke();
        }
        if (view.rootRect != null) RatingScreens.Close(view.rootRect, Done);
        else Done();
    }

    /// <summary>
    /// The handler used when the caller gives none: below five stars, with words and a support address, it
    /// composes the feedback mail and writes it to the log. Nothing is sent; a caller that wants mail passes its
    /// own callback. Values the log must never show are masked in both lines.
    /// </summary>
    private void DefaultFeedbackHandler(int stars, string message)
    {
        // Guards against a null passed in despite the parameter's type, since the message is
        // joined into the text below.
        message ??= "";
        LogConsole.Info(Log.Mask(string.Format(CultureInfo.InvariantCulture, "OnRatingFlow: stars={0}, message={1}", stars, message)));
        if (stars == 5 || string.IsNullOrEmpty(message) || string.IsNullOrEmpty(_supportEmail)) return;
        var title = string.IsNullOrEmpty(_mailTitle) ? "Game Feedback" : _mailTitle;
        // With 3 stars, the message "too hard" and no MailBody, the body starts with "too hard",
        // followed by the note, "Stars: 3", the model and the system description.
        var body = string.IsNullOrEmpty(_mailBody)
            ? message + "\n\n\n\n________\n\nPlease Do Not Modify This\n\nStars: " + stars.ToString(CultureInfo.InvariantCulture)
              + "\n\nModel: " + DeviceModel() + "\n\nOS: " + RuntimeInformation.OSDescription + "\n\n________"
            : _mailBody;
        LogConsole.Info(Log.Mask("Send email to:" + _supportEmail + ", title=" + title + ",  body=" + body));
    }

    /// <summary>
    /// Gives "Unknown" when the device facts cannot be read, so that a failure there does not cost
    /// the whole feedback text.
    /// </summary>
    private static string DeviceModel()
    {
        try
        {
            return DeviceUtils.Facts.DeviceName;
        }
        catch (Exception e)
        {
            LogConsole.Warning("[RatingController] the device model is not available: " + e.Message);
            return "Unknown";
        }
    }
}
