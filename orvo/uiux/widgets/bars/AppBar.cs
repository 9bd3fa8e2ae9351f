/*
 * Fills the top bar of a page from two objects: the props say how it looks, the request says what
 * its buttons do. Init applies the title and background, then the leading button, then the action
 * buttons, awaiting the sprites one after another. For the title, background and leading button it
 * goes through the same setters that callers can use later to change a single aspect; those do
 * nothing when their widget is not assigned. UpdateLayout and SetSafeOffset handle position and
 * are not called by Init.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

public enum AppBarSize { Small, Middle, Large }

public enum LeadActionType { None, Back, Close }

public sealed class AppBarProps
{
    public string? Title;
    public Color TitleColor = Color.Black;
    public Color BackgroundColor = Color.White;
    public string BackgroundPath = "";
    public OrvoButtonProps? LeadingAction;
    public Color? LeadingActionColor;
    public List<OrvoButtonProps>? Actions;
    public AppBarSize Size;
    public bool Subpage;
}

public sealed class AppBarRequest
{
    public LeadActionType LeadingActionType;
    public Action? LeadingAction;
    /// <summary>
    /// Matched by index with AppBarProps.Actions; a null or missing entry leaves the button at that
    /// index disabled.
    /// </summary>
    public Action[]? Actions;
}

/// <summary>
/// The top bar of a page: title, background, a leading (back or close) button and action buttons. An action
/// button is wired only when both its props and the request's callback exist; the others stay transparent and
/// unclickable. Main thread only; the loads resume on it.
/// </summary>
public sealed class AppBar : OrvoUIBase
{
    [Stored] public Text? txtTitle;
    [Stored] public Image? backgroundImage;
    [Stored] public Button? btnLeading;
    [Stored] public Image? imgLeading;
    [Stored] public HorizontalLayoutGroup? actionsGroup;
    [Stored] public Button[] btnActions = [];
    [Stored] public Image[] imgActions = [];
    [Stored] public bool isRTL;

    public async Task Init(AppBarProps props, AppBarRequest request)
    {
        if (props.Title != null) SetTitleText(props.Title);
        SetTitleTextColor(props.TitleColor);
        // Without a path, null is passed on, which removes the current sprite and leaves just the
        // background colour.
        SetBackgroundImage(string.IsNullOrEmpty(props.BackgroundPath) ? null : await AssetUtils.Instance.LoadSprite(props.BackgroundPath));
        SetBackgroundColor(props.BackgroundColor);
        if (btnLeading != null) btnLeading.Interactable = request.LeadingAction != null;
        // Hidden until the load below is over, so the former icon does not show meanwhile; without
        // a callback it stays hidden.
        if (imgLeading != null) imgLeading.Color = Color.Clear;
        if (request.LeadingAction != null)
        {
            var path = props.LeadingAction?.leadingPath ?? "";
            var sprite = path.Length == 0 ? null : await AssetUtils.Instance.LoadSprite(path);
            if (sprite != null) SetBtnLeadingImage(sprite);
            SetBtnLeadingImageColor(Color.White);
            // The setter ignores null, so the white set just before remains when no
            // LeadingActionColor is given.
            SetBtnLeadingImageColor(props.LeadingActionColor);
            btnLeading?.OnClick.AddListener(request.LeadingAction);
        }
        // Without actions the whole group is hidden and Init ends here, leaving the single buttons
        // untouched.
        if (props.Actions == null || props.Actions.Count == 0)
        {
            actionsGroup?.GameObject.SetActive(false);
            return;
        }
        // Runs over the buttons, not the props: with 3 buttons, 2 props and 1 callback, button 0
        // is wired while 1 and 2 are disabled. Props beyond the last button are ignored.
        for (var i = 0; i < btnActions.Length; i++)
        {
            var image = i < imgActions.Length ? imgActions[i] : null;
            if (image != null) image.Color = Color.Clear;
            var callback = request.Actions != null && i < request.Actions.Length ? request.Actions[i] : null;
            var actionProps = i < props.Actions.Count ? props.Actions[i] : null;
            if (callback == null || actionProps == null)
            {
                btnActions[i].Interactable = false;
                continue;
            }
            var sprite = string.IsNullOrEmpty(actionProps.leadingPath) ? null : await AssetUtils.Instance.LoadSprite(actionProps.leadingPath);
            if (image != null)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
            }
            btnActions[i].Interactable = true;
            btnActions[i].OnClick.AddListener(callback);
        }
    }

    /// <summary>
    /// Places the leading button 80 units in from the starting edge: anchor 0 with offset 80
    /// normally, anchor 1 with offset -80 when isRTL is set, where the scale of -1 also mirrors the
    /// arrow or icon. The returned direction sign does not depend on the button being there.
    /// </summary>
    public int UpdateLayout()
    {
        if (btnLeading?.Transform is RectTransform rt)
        {
            var x = isRTL ? 1f : 0f;
            rt.AnchorMin = rt.AnchorMin with { X = x };
            rt.AnchorMax = rt.AnchorMax with { X = x };
            rt.AnchoredPosition = rt.AnchoredPosition with { X = isRTL ? -80 : 80 };
            rt.LocalScale = new Vector2(isRTL ? -1 : 1, 1);
        }
        return isRTL ? -1 : 1;
    }

    /// <summary>
    /// Works from the current position, so calls add up: two calls with 40 lower Y by 80. Pass just
    /// the difference when the offset changes.
    /// </summary>
    public void SetSafeOffset(float offset)
    {
        var own = OwnRect;
        if (own != null) own.AnchoredPosition = own.AnchoredPosition with { Y = own.AnchoredPosition.Y - offset };
    }

    public void SetTitleText(string? text)
    {
        if (text != null && txtTitle != null) txtTitle.Content = text;
    }

    public void SetTitleTextColor(Color? color)
    {
        if (color is { } c && txtTitle != null) txtTitle.Color = c;
    }

    public GameObject? GetTitleTextObj() => txtTitle?.GameObject;

    /// <summary>
    /// Null is written through and clears the picture, unlike in SetBtnLeadingImage, where null
    /// means no change.
    /// </summary>
    public void SetBackgroundImage(Sprite? sprite)
    {
        if (backgroundImage != null) backgroundImage.Sprite = sprite;
    }

    public void SetBackgroundColor(Color? color)
    {
        if (color is { } c && backgroundImage != null) backgroundImage.Color = c;
    }

    public void SetBtnLeadingImage(Sprite? sprite)
    {
        if (sprite != null && imgLeading != null) imgLeading.Sprite = sprite;
    }

    public void SetBtnLeadingImageColor(Color? color)
    {
        if (color is { } c && imgLeading != null) imgLeading.Color = c;
    }

    /// <summary>
    /// An index outside imgActions is ignored, and a null sprite clears the icon.
    /// </summary>
    public void SetBtnActionsImage(Sprite? sprite, int index)
    {
        if (index >= 0 && index < imgActions.Length) imgActions[index].Sprite = sprite;
    }

    public void SetBtnActionsImageColor(Color color, int index)
    {
        if (index >= 0 && index < imgActions.Length) imgActions[index].Color = color;
    }

    public void SetBannerWidth(float width) => OwnRect?.SetSize(0, width);

    protected override void OnDestroy() => btnLeading?.OnClick.RemoveAllListeners();
}
