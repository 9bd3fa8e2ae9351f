using Engine.Tweens;

namespace Engine.Localization;

/// <summary>
/// Keeps a text label showing the translation of <see cref="Term"/> in the current language: on enable and after
/// every language change. The label is <see cref="Target"/>, or the first component of the object that is a text
/// label. Main thread only.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public string Term = "";
    public bool FixRightToLeft = true;
    public int MaxLineLength;

    [Stored] private ITextTarget? _target;
    private Action<string>? _onChange;

    public ITextTarget? Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>Parameters filled into the text's {NAME} places.</summary>
    public Dictionary<string, string>? Parameters { get; set; }

    public void SetTerm(string term)
    {
        Term = term ?? "";
        Refresh();
    }

    public void Refresh()
    {
        var target = _target ??= GetComponent<ITextTarget>();
        if (target == null)
        {
            LogConsole.Warning($"[LocalizedText] '{Name}' has no text label to write term '{Term}' into");
            return;
        }
        target.Text = Localization.Translate(Term, new TranslateOptions(FixRightToLeft, MaxLineLength, true, Parameters));
    }

    internal override void OnValuesLoaded() => Term ??= "";

    protected internal override void OnEnable()
    {
        _onChange ??= _ => Refresh();
        Localization.LanguageChanged += _onChange;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (_onChange != null) Localization.LanguageChanged -= _onChange;
    }
}
