/*
 * Turns taps on single stars into one rating for the whole row. A tapped star reports its Id
 * through OnClickStar, which the row has pointed at its own SetValue; that stores the value, tells
 * listeners and redraws the stars. The row gathers its stars once, on Awake or on first use,
 * whichever comes first. Subclasses decide only whether the Ids are assigned by child order or
 * taken from the template.
 */
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Popup;

/// <summary>One star: a transparent trigger over its on and off looks; a click reports the star's number.</summary>
public abstract class RatingStarItemBase : Behaviour
{
    [Stored] public Button? _btnTrigger;
    [Stored] public GameObject? _objectOn;
    [Stored] public GameObject? _objectOff;
    [Stored] public Image? _startOnImg;
    [Stored] public Image? _startOffImg;
    [Stored] public int Id;

    public Action<int>? OnClickStar;
    public Action<bool>? OnValueChanged;
    private bool _value;

    /// <summary>
    /// The event fires only on a real change, but the two looks are set on each assignment. That is
    /// why assigning false in Awake, when the field is already false, still brings a template's
    /// objects into line.
    /// </summary>
    public bool Value
    {
        get => _value;
        set
        {
            if (_value != value)
            {
                _value = value;
                OnValueChanged?.Invoke(value);
            }
            _objectOn?.SetActive(value);
            _objectOff?.SetActive(!value);
        }
    }

    protected override void Awake()
    {
        _btnTrigger?.OnClick.AddListener(Click);
        Init(true);
        Value = false;
    }

    /// <summary>With auto-hide the trigger's image turns transparent white and still catches taps.</summary>
    public void Init(bool autoHideTrigger)
    {
        if (!autoHideTrigger || _btnTrigger == null) return;
        var image = _btnTrigger.GetComponent<Image>();
        if (image != null) image.Color = new Color(1, 1, 1, 0);
    }

    /// <summary>
    /// The flip is provisional: when the row accepts the Id it sets each star again. Tapping star 3
    /// of a row at 3 turns it off here, then SetValue(3) turns it back on.
    /// </summary>
    private void Click()
    {
        Value = !Value;
        OnClickStar?.Invoke(Id);
    }

    public void SetStarImage(Sprite? on, Sprite? off)
    {
        SetStarOnImage(on);
        SetStarOffImage(off);
    }

    /// <summary>
    /// A null sprite leaves the template's image in place, so a style may supply only some of the
    /// sprites.
    /// </summary>
    public void SetStarOnImage(Sprite? sprite)
    {
        if (_startOnImg != null && sprite != null) _startOnImg.Sprite = sprite;
    }

    public void SetStarOffImage(Sprite? sprite)
    {
        if (_startOffImg != null && sprite != null) _startOffImg.Sprite = sprite;
    }

    public void SetStarImageColor(Color on, Color off)
    {
        SetStarOnImageColor(on);
        SetStarOffImageColor(off);
    }

    public void SetStarOnImageColor(Color color)
    {
        if (_startOnImg != null) _startOnImg.Color = color;
    }

    public void SetStarOffImageColor(Color color)
    {
        if (_startOffImg != null) _startOffImg.Color = color;
    }

    /// <summary>
    /// Removes only this star's own handler, leaving other listeners on the button alone.
    /// </summary>
    protected override void OnDestroy() => _btnTrigger?.OnClick.RemoveListener(Click);
}

/// <summary>A row of stars: setting a value turns on exactly the stars numbered up to it.</summary>
public abstract class RatingStarsBase : Behaviour
{
    [Stored] public HorizontalLayoutGroup? _layout;

    private readonly List<RatingStarItemBase> _stars = new();
    private bool _collected;
    private int _value;
    private bool _isRtl;
    private bool _enabled = true;

    public Action<int>? OnValueChanged;

    /// <summary>Whether the row numbers its stars 1 to n in child order (else the numbers come with the template).</summary>
    protected abstract bool NumbersStars { get; }

    public IReadOnlyList<RatingStarItemBase> Stars
    {
        get
        {
            Collect();
            return _stars;
        }
    }

    protected override void Awake() => Collect();

    /// <summary>
    /// Runs once, so children added later are not picked up. Children without a star component are
    /// skipped and use up no number.
    /// </summary>
    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        foreach (Transform child in Transform.Children)
        {
            var item = child.GameObject.GetComponent<RatingStarItemBase>();
            if (item == null) continue;
            _stars.Add(item);
            // The star is already in the list, so the count gives 1 for the first.
            if (NumbersStars) item.Id = _stars.Count;
            item.Value = false;
            item.OnClickStar = SetValue;
        }
    }

    public int Value
    {
        get => _value;
        set => SetValue(value);
    }

    /// <summary>Whether the row takes new values (the component itself stays enabled either way).</summary>
    public new bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsRTL
    {
        get => _isRtl;
        set
        {
            _isRtl = value;
            if (_layout != null) _layout.ReverseArrangement = value;
        }
    }

    /// <summary>
    /// A disabled row ignores values set from code as well as taps. The value is not range-checked:
    /// 0 turns off a row numbered from 1, and a number above the last Id lights all of it. Setting
    /// the same value again still raises the event.
    /// </summary>
    public void SetValue(int value)
    {
        if (!_enabled) return;
        Collect();
        _value = value;
        // Raised before the redraw, so a handler reads the new Value while the stars still show
        // the old one.
        OnValueChanged?.Invoke(value);
        foreach (var star in _stars) star.Value = star.Id <= value;
    }

    public void SetStarsImg(Sprite? on, Sprite? off)
    {
        // Reading Stars collects the row first, so this also works before Awake.
        foreach (var star in Stars) star.SetStarImage(on, off);
    }

    public void SetStartsImageColor(Color on, Color off)
    {
        foreach (var star in Stars) star.SetStarImageColor(on, off);
    }
}

public sealed class UIRatingStarItemV1 : RatingStarItemBase;

public sealed class UIRatingStarsV1 : RatingStarsBase
{
    protected override bool NumbersStars => true;
}
