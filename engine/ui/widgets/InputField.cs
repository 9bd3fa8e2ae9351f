using System.Text;

namespace Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum InputContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5, Password = 6, Pin = 7 }

/// <summary>
/// A one-line text entry. A tap activates it (it takes keyboard focus); typed characters that
/// <see cref="ContentType"/> allows are appended up to <see cref="CharacterLimit"/> (0 for none);
/// <see cref="OnValueChanged"/> follows every change and <see cref="OnEndEdit"/> the end of editing.
/// The shown text goes to <see cref="TextComponent"/> (stars for passwords and pins); <see cref="Placeholder"/>
/// shows while the text is empty.
/// </summary>
public class InputField : UIControl, IPointerClickListener, ISelectListener
{
    [Stored] private string _text = "";
    [Stored] private int _characterLimit;
    [Stored] private InputContentType _contentType;
    [Stored] private Text? _textComponent;
    [Stored] private Graphic? _placeholder;
    private readonly StringBuilder _sb = new();

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Show(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Show(); } }

    public bool IsFocused { get; private set; }

    public int CharacterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetText(_text, true); }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; SetText(_text, true); }
    }

    /// <summary>The entered text; setting it filters it like typing would.</summary>
    public string Content
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        _sb.Clear();
        foreach (var c in value)
            if (Accepts(c, _sb)) _sb.Append(c);
        var v = _sb.ToString();
        if (v == _text) { Show(); return; }
        _text = v;
        Show();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Accepts(char c, StringBuilder before)
    {
        if (_characterLimit > 0 && before.Length >= _characterLimit) return false;
        if (char.IsControl(c)) return false;
        return _contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) || (c == '.' && !Contains(before, '.')),
            InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
            InputContentType.EmailAddress => !char.IsWhiteSpace(c) && (c != '@' || !Contains(before, '@')),
            _ => true,
        };
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    /// <summary>Takes keyboard focus (as a tap does).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.Current.SetSelected(GameObject);
    }

    /// <summary>Lets go of keyboard focus and reports the end of editing.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current.SelectedObject == GameObject) EventSystem.Current.SetSelected(null);
        else if (IsFocused) OnDeselect();
    }

    /// <summary>Typed text (from the keyboard while focused); each character is filtered.</summary>
    public void AppendText(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed)) return;
        foreach (var c in typed)
        {
            if (c == '\n' || c == '\r') { Submit(); return; }
            if (c == '\b') { Backspace(); continue; }
            SetText(_text + c, true);
        }
    }

    public void Backspace()
    {
        if (!IsFocused || _text.Length == 0) return;
        SetText(_text[..^1], true);
    }

    /// <summary>The return key: reports submit and ends editing.</summary>
    public void Submit()
    {
        if (!IsFocused) return;
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerInfo pointer) => ActivateInputField();

    /// <summary>While focused, keys pressed this frame type into the field.</summary>
    protected internal override void Update()
    {
        if (!IsFocused || !Input.anyKeyDown) return;
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Return)) { Submit(); return; }
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) Type((char)((shift ? 'A' : 'a') + (k - KeyCode.A)));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (Input.GetKeyDown(k)) Type((char)('0' + (k - KeyCode.Alpha0)));
        if (Input.GetKeyDown(KeyCode.Space)) Type(' ');
        if (Input.GetKeyDown(KeyCode.Minus)) Type('-');
        if (Input.GetKeyDown(KeyCode.Period)) Type('.');
        if (Input.GetKeyDown(KeyCode.Comma)) Type(',');
    }

    private void Type(char c) => SetText(_text + c, true);

    public void OnSelect()
    {
        IsFocused = true;
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void Show()
    {
        if (_textComponent.IsAlive())
            _textComponent!.Content = _contentType is InputContentType.Password or InputContentType.Pin ? new string('*', _text.Length) : _text;
        if (_placeholder.IsAlive()) _placeholder!.Enabled = _text.Length == 0;
    }
}
