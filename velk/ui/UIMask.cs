using Engine;
using Engine.UI;

namespace Velk.UI;

/// <summary>
/// The dimming mask of a layer: a full-size image that fades in and out on unscaled time (so it fades while the
/// game is paused) and takes the taps that miss the view above it, running the tap action when one is set.
/// The UI manager creates one per masked layer and shares it between the layer's views. Allocates nothing per frame.
/// </summary>
public class UIMask : Behaviour
{
    private Image? _maskImage;
    private Button? _maskButton;
    private Action? _onMaskClick;
    private bool _isFading;
    private bool _isShowing;
    private float _fadeTime;
    private float _fadeDuration;
    private float _targetAlpha;
    private Color _baseColor;

    /// <summary>Active and shown or fading in.</summary>
    public bool IsVisible => GameObject.ActiveSelf && _isShowing;

    /// <summary>Fading in or out.</summary>
    public bool IsFading => _isFading;
    internal Image? MaskImage => _maskImage;
    internal Button? MaskButton => _maskButton;

    protected override void Awake()
    {
        _maskImage = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        _maskButton = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        // The mask keeps its own colour: no press tint.
        _maskButton.Transition = ControlTransition.None;
        _maskButton.OnClick.AddListener(OnMaskClicked);
    }

    protected override void OnEnable()
    {
        if (_maskImage == null || _isShowing) return;
        var c = _maskImage.Color;
        Show(c, c.A > 0f ? c.A : UIManager.Instance.MaskAlpha);
    }

    protected override void Update()
    {
        if (!_isFading || _maskImage == null) return;
        _fadeTime += Time.unscaledDeltaTime;
        var t = Math.Clamp(_fadeTime / (_fadeDuration > 0f ? _fadeDuration : 0.0001f), 0f, 1f);
        var alpha = _isShowing ? _targetAlpha * t : _targetAlpha * (1f - t);
        _maskImage.Color = new Color(_baseColor.R, _baseColor.G, _baseColor.B, alpha);
        if (t >= 1f)
        {
            _isFading = false;
            if (!_isShowing) GameObject.SetActive(false);
        }
    }

    public void Show(Color color, float alpha = 0.5f)
    {
        if (_maskImage == null) return;
        _baseColor = color;
        _targetAlpha = alpha;
        _fadeDuration = UIManager.Current?.MaskFadeDuration ?? 0f;
        _isShowing = true;
        _fadeTime = 0f;
        GameObject.SetActive(true);
        var fades = _fadeDuration > 0f;
        _maskImage.Color = new Color(color.R, color.G, color.B, fades ? 0f : alpha);
        _isFading = fades;
    }

    public void Hide()
    {
        if (_maskImage == null)
        {
            GameObject.SetActive(false);
            return;
        }
        _fadeDuration = UIManager.Current?.MaskFadeDuration ?? 0f;
        _fadeTime = 0f;
        _isShowing = false;
        if (_fadeDuration > 0f)
        {
            _baseColor = _maskImage.Color;
            _targetAlpha = _baseColor.A;
            _isFading = true;
        }
        else
        {
            GameObject.SetActive(false);
            _isFading = false;
        }
    }

    /// <summary>Switches taps on or off and sets what a tap runs (none clears it).</summary>
    public void SetClickable(bool clickable, Action? onClick = null)
    {
        if (_maskButton == null) return;
        _maskButton.Interactable = clickable;
        _onMaskClick = onClick;
    }

    private void OnMaskClicked() => _onMaskClick?.Invoke();
}
