/*
 * Builds a bottom bar by cloning an item template and a divider template into a container, one
 * view for each item in the spec. A tap travels from the view's button through OnButtonClick and
 * OnTap to the bar's OnTapItem, which updates the selected state of the views and then calls the
 * handler. The views hold their own id, selected state and base weight, while the bar keeps the
 * list of what it created. Pictures for highlight and dividers come from the current theme, and
 * icons from the items.
 */
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget.Layout;

namespace Orvo.SDK.UIUX.Widget;

public sealed class NavigationBarItem
{
    public string Title = "";
    public string Leading = "";
    public string Background = "";
    public string BackgroundSelected = "";
    public int ID;
}

public sealed class NavigationBarSpec
{
    public int SelectedID;
    public Transform? Container;
    public List<NavigationBarItem> Items = new();
    public Action<int>? OnItemSelected;
}

/// <summary>
/// A bottom bar built from a list of items with a divider between neighbours; the tapped item is selected
/// (it grows, shows its title and highlight) and the handler hears its id. Main thread only.
/// </summary>
public sealed class NavigationBar : OrvoUIBase
{
    public const string TemplatePath = "navigation/navigation_bar";

    [Stored] public Transform? _itemContainer;
    [Stored] public NavigationBarItemView? _itemTemplate;
    [Stored] public NavigationBarItemDivider? _itemDividerTemplate;
    [Stored] public Image? _background;
    /// <summary>
    /// Holds views and dividers in display order, hence the common Component type: 3 items with
    /// both templates give 5 entries. Code that wants items must filter by type, as OnTapItem does.
    /// </summary>
    private List<Component> _items = new();
    private Action<int>? _selectedHandler;

    public IReadOnlyList<Component> Items => _items;

    /// <summary>
    /// Returns null when the template gives no object or the object has no NavigationBar; otherwise
    /// the bar is already filled from the spec.
    /// </summary>
    public static NavigationBar? Create(NavigationBarSpec spec)
    {
        var go = OrvoAssetManager.Instance.CreateObject(TemplatePath, spec.Container);
        var bar = go?.GetComponent<NavigationBar>();
        bar?.Initialize(spec);
        return bar;
    }

    public void Initialize(NavigationBarSpec spec)
    {
        _selectedHandler = spec.OnItemSelected;
        _items = new List<Component>();
        var container = _itemContainer ?? Transform;
        var theme = OrvoTheme.CurrentTheme?.navigationBarTheme;
        foreach (var item in spec.Items)
        {
            // A divider goes before each view except the first, so none trails at the end. Without
            // an item template the list stays empty and no divider is made either.
            if (_items.Count > 0 && _itemDividerTemplate != null)
            {
                var divider = EngineObject.Instantiate(_itemDividerTemplate.GameObject, container).GetComponent<NavigationBarItemDivider>()!;
                divider.GameObject.SetActive(true);
                divider.SetImage(theme?.itemDivider);
                _items.Add(divider);
            }
            if (_itemTemplate == null) continue;
            var view = EngineObject.Instantiate(_itemTemplate.GameObject, container).GetComponent<NavigationBarItemView>()!;
            // Activation comes before SetSelected below because the view needs its Awake to have
            // read the base weight first.
            view.GameObject.SetActive(true);
            view.GameObject.Name = "item_" + item.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            view.SetID(item.ID);
            view.SetTitle(item.Title);
            view.SetIcon(OrvoApp.LoadSprite(item.Leading));
            view.SetSelected(false);
            view.SetBackground(theme?.selectedBackground);
            view.OnTap = OnTapItem;
            _items.Add(view);
        }
    }

    /// <summary>
    /// Compares by id, so views sharing an id are selected together and an unknown id deselects
    /// them all. The handler runs last, when the views already show the new state, and it is called
    /// again when the selected item is tapped again.
    /// </summary>
    public void OnTapItem(int id)
    {
        foreach (var c in _items)
            if (c is NavigationBarItemView v) v.SetSelected(v.ID == id);
        _selectedHandler?.Invoke(id);
    }
}

/// <summary>One item of a navigation bar; selected, it shows its highlight and title and takes 1.5 times its weight.</summary>
public sealed class NavigationBarItemView : OrvoUIBase
{
    [Stored] public Image? _background;
    [Stored] public Image? _icon;
    [Stored] public Transform? _titleNode;
    [Stored] public Text? _txtTitle;
    [Stored] public Button? _button;
    [Stored] public FlexChild? _flexChild;
    [Stored] public FlexibleColumn? _flexColumn;
    public Action<int>? OnTap;
    private int _id;
    private bool _isSelected;
    /// <summary>
    /// The unselected weight, read once in Awake. SetSelected computes from it and not from the
    /// current weight, so selecting twice does not grow the item twice.
    /// </summary>
    private float _weight;

    public int ID => _id;
    public bool IsSelected => _isSelected;

    /// <summary>
    /// The weight must be read before SetSelected(false), which writes _weight back to the flex
    /// child; in the other order the field would still be 0 and the real weight would be lost.
    /// </summary>
    protected override void Awake()
    {
        if (_button != null)
        {
            _button.OnClick.AddListener(OnButtonClick);
            var image = _button.GetComponent<Image>();
            if (image != null) image.Color = Color.Clear;
        }
        _weight = _flexChild?.Weight ?? 0;
        SetSelected(false);
    }

    public void SetID(int id) => _id = id;

    public void SetTitle(string text)
    {
        if (_txtTitle != null) _txtTitle.Content = text;
    }

    public void SetIcon(Sprite? sprite)
    {
        if (_icon != null) _icon.Sprite = sprite;
    }

    public void SetBackground(Sprite? sprite)
    {
        if (_background != null) _background.Sprite = sprite;
    }

    /// <summary>
    /// With a base weight of 2 the item gets 3 when selected and 2 again afterwards. The layout
    /// call comes last, so that it works with the new weight and the changed visibility of
    /// highlight and title.
    /// </summary>
    public void SetSelected(bool selected)
    {
        _isSelected = selected;
        _background?.GameObject.SetActive(selected);
        _titleNode?.GameObject.SetActive(selected);
        if (_flexChild != null) _flexChild.Weight = selected ? _weight * 1.5f : _weight;
        _flexColumn?.LayoutChildren();
    }

    public Task SetSelectedAsync(bool selected) => Task.CompletedTask;

    /// <summary>
    /// Reads _id at the time of the tap, so SetID may be called after Awake has added the listener.
    /// </summary>
    public void OnButtonClick() => OnTap?.Invoke(_id);
}

public sealed class NavigationBarItemDivider : Behaviour
{
    [Stored] public Image? _image;

    /// <summary>
    /// Null is accepted and clears the picture, which happens when there is no current theme.
    /// </summary>
    public void SetImage(Sprite? sprite)
    {
        if (_image != null) _image.Sprite = sprite;
    }
}
