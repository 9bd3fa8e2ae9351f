/*
 * Holds everything a rating popup can restyle: template, sprites, fonts, colours, sizes and texts.
 * The interface is the contract, and DefaultRatingStyle fills it from the resources folder and
 * from RatingSpec.Default. The constructor does all loading and copying up front, and afterwards
 * the object is plain settable data, so a caller can build the default and replace single
 * properties. Template, sprites and fonts may be null, while the texts and colours are not
 * nullable, so code that reads a style has to handle only the former as absent.
 */
using Engine;

namespace Orvo.SDK.UIUX.Popup;

/// <summary>The first-generation popup's look: its template and sprites, fonts, font colours and sizes, texts and star colours.</summary>
public interface IRatingStyle
{
    /// <summary>
    /// Null when no template is available; a reader has to check before making a copy.
    /// </summary>
    GameObject? ViewPrefab { get; set; }
    Sprite? StarOnImage { get; set; }
    Sprite? StarOffImage { get; set; }
    Sprite? rootImg { get; set; }
    Sprite? iconCloseImg { get; set; }
    Sprite? iconThumbImg { get; set; }
    Sprite? tmpInputImg { get; set; }
    Sprite? inputMsgImg { get; set; }
    Sprite? btnSubmitImg { get; set; }
    Sprite? btnOkImg { get; set; }
    Sprite? iconHeartImg { get; set; }
    /// <summary>
    /// The default style sets none of the four fonts, so they are null unless a caller assigns
    /// them.
    /// </summary>
    Font? TitleFont { get; set; }
    Font? ContentFont { get; set; }
    Font? InputFont { get; set; }
    Font? ButtonFont { get; set; }
    Color TitleFontColor { get; set; }
    Color ContentFontColor { get; set; }
    Color ThanksFontColor { get; set; }
    Color InputFontColor { get; set; }
    Color PlaceholderFontColor { get; set; }
    Color ButtonFontColor { get; set; }
    int TitleFontSize { get; set; }
    int ContentFontSize { get; set; }
    int InputFontSize { get; set; }
    int PlaceholderFontSize { get; set; }
    int ButtonFontSize { get; set; }
    string TitleText { get; set; }
    string ThanksTitleText { get; set; }
    string ThanksInfoText { get; set; }
    string LowStarTitleText { get; set; }
    string LowStarInfoText { get; set; }
    /// <summary>
    /// Filled from the spec's HighStarTitleText; the two names differ, so a search for one does not
    /// find the other.
    /// </summary>
    string HeightStarTitleText { get; set; }
    string HeightStarInfoText { get; set; }
    string PlaceholderText { get; set; }
    string SubmitText { get; set; }
    string OkText { get; set; }
    /// <summary>
    /// Tint for the lit star. The default is white, which leaves a sprite's own colours unchanged
    /// under the usual multiplying tint.
    /// </summary>
    Color StarOnColor { get; set; }
    Color StarOffColor { get; set; }
    Color ButtonImageColor { get; set; }
    bool IsRTL { get; set; }
}

/// <summary>The shipped look: the template and the sprites of the rating atlas folder, with the popup's standard texts.</summary>
public sealed class DefaultRatingStyle : IRatingStyle
{
    public const string PrefabPath = "orvo_ui/rating/prefab/orvo_rating";
    public const string AtlasPath = "orvo_ui/rating/atlas/atlas_rating";

    /// <summary>
    /// Loads synchronously from Resources, so it belongs on the main thread. Object-initialiser
    /// values are applied after it runs and therefore win over what is loaded here.
    /// </summary>
    public DefaultRatingStyle()
    {
        // Existence is asked first, so a project without the template gets null here and
        // construction carries on.
        ViewPrefab = Resources.Exists<GameObject>(PrefabPath) ? Resources.Load<GameObject>(PrefabPath) : null;
        StarOnImage = Atlas("icon_star");
        StarOffImage = Atlas("icon_star_empty");
        rootImg = Atlas("panel_bg");
        iconCloseImg = Atlas("icon_close");
        iconThumbImg = Atlas("icon_thumb");
        // The input field and its message image share one sprite, as the submit and OK buttons
        // share another below; replacing one property leaves its twin as it was.
        tmpInputImg = Atlas("panel_bg_mid");
        inputMsgImg = Atlas("panel_bg_mid");
        btnSubmitImg = Atlas("icon_button_bg");
        btnOkImg = Atlas("icon_button_bg");
        iconHeartImg = Atlas("icon_heart");
        // Only the string references are taken over, so assigning a text on this style later does
        // not alter the spec.
        var spec = RatingSpec.Default;
        TitleText = spec.TitleText;
        ThanksTitleText = spec.ThanksTitleText;
        ThanksInfoText = spec.ThanksInfoText;
        LowStarTitleText = spec.LowStarTitleText;
        LowStarInfoText = spec.LowStarInfoText;
        HeightStarTitleText = spec.HighStarTitleText;
        HeightStarInfoText = spec.HighStarInfoText;
        PlaceholderText = spec.PlaceholderText;
        SubmitText = spec.SubmitText;
        OkText = spec.OkText;
    }

    /// <summary>
    /// Joins the folder and the name, so "icon_star" becomes
    /// "orvo_ui/rating/atlas/atlas_rating/icon_star". A missing sprite gives null, and the
    /// remaining ones still load.
    /// </summary>
    private static Sprite? Atlas(string name)
    {
        var path = AtlasPath + "/" + name;
        return Resources.Exists<Sprite>(path) ? Resources.Load<Sprite>(path) : null;
    }

    public GameObject? ViewPrefab { get; set; }
    public Sprite? StarOnImage { get; set; }
    public Sprite? StarOffImage { get; set; }
    public Sprite? rootImg { get; set; }
    public Sprite? iconCloseImg { get; set; }
    public Sprite? iconThumbImg { get; set; }
    public Sprite? tmpInputImg { get; set; }
    public Sprite? inputMsgImg { get; set; }
    public Sprite? btnSubmitImg { get; set; }
    public Sprite? btnOkImg { get; set; }
    public Sprite? iconHeartImg { get; set; }
    public Font? TitleFont { get; set; }
    public Font? ContentFont { get; set; }
    public Font? InputFont { get; set; }
    public Font? ButtonFont { get; set; }
    public Color TitleFontColor { get; set; } = Color.Black;
    public Color ContentFontColor { get; set; } = Color.Black;
    public Color ThanksFontColor { get; set; } = Color.Black;
    public Color InputFontColor { get; set; } = Color.Black;
    public Color PlaceholderFontColor { get; set; } = Color.Black;
    public Color ButtonFontColor { get; set; } = Color.White;
    public int TitleFontSize { get; set; } = 64;
    public int ContentFontSize { get; set; } = 46;
    public int InputFontSize { get; set; } = 46;
    public int PlaceholderFontSize { get; set; } = 46;
    public int ButtonFontSize { get; set; } = 56;
    /// <summary>
    /// The texts have no initialiser because the constructor assigns each of them; a new
    /// non-nullable text needs a line there too.
    /// </summary>
    public string TitleText { get; set; }
    public string ThanksTitleText { get; set; }
    public string ThanksInfoText { get; set; }
    public string LowStarTitleText { get; set; }
    public string LowStarInfoText { get; set; }
    public string HeightStarTitleText { get; set; }
    public string HeightStarInfoText { get; set; }
    public string PlaceholderText { get; set; }
    public string SubmitText { get; set; }
    public string OkText { get; set; }
    public Color StarOnColor { get; set; } = Color.White;
    public Color StarOffColor { get; set; } = Color.White;
    /// <summary>
    /// A green equal to the byte values 0, 139, 84 at full opacity, since 139/255 is 0.545098 and
    /// 84/255 is 0.329412.
    /// </summary>
    public Color ButtonImageColor { get; set; } = new(0f, 0.54509807f, 0.32941177f, 1f);
    public bool IsRTL { get; set; }
}
