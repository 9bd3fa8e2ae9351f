using Engine;
using Engine.UI;

namespace Platform.Dialogs;

/// <summary>
/// A system dialog of a stand-in, drawn in the game window where a player would see the real one: a dimming layer
/// over every canvas, a card with a title, a message and a row of buttons, drawn by the engine's overlay so
/// presses never reach the game below. <see cref="Show"/> answers the index of the button chosen, or
/// <see cref="Closed"/> when the window closes first. Main thread (the overlay's).
/// </summary>
public sealed class StandInDialog : IOverlayGui
{
    public const int Closed = -1;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Card = new(0.97f, 0.97f, 0.97f, 1f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color Accent = new(0.1f, 0.45f, 0.85f, 1f);
    private static readonly Color Plain = new(0.86f, 0.88f, 0.9f, 1f);

    private static readonly List<StandInDialog> Open = new();

    private readonly string _title;
    private readonly string _message;
    private readonly string[] _buttons;
    private Action<int>? _onChoice;
    private GameObject? _host;

    private StandInDialog(string title, string message, string[] buttons, Action<int> onChoice)
    {
        _title = title;
        _message = message;
        _buttons = buttons;
        _onChoice = onChoice;
    }

    /// <summary>The dialogs on screen, the top one last.</summary>
    public static IReadOnlyList<StandInDialog> Showing => Open;

    public string Title => _title;

    public IReadOnlyList<string> Buttons => _buttons;

    /// <summary>Shows a dialog; the first button is the main one. Must be called on the main thread.</summary>
    public static StandInDialog Show(string title, string message, IReadOnlyList<string> buttons, Action<int> onChoice)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        ArgumentNullException.ThrowIfNull(onChoice);
        if (buttons.Count == 0) throw new ArgumentException("[StandInDialog] a dialog needs at least one button", nameof(buttons));
        // A stand-in may speak before the game has loaded its fonts.
        Font.LoadDefaults();
        var dialog = new StandInDialog(title ?? "", message ?? "", buttons.ToArray(), onChoice);
        dialog._host = new GameObject("StandInDialog");
        EngineObject.DontDestroyOnLoad(dialog._host);
        dialog._host.AddComponent<QuitWatch>().Dialog = dialog;
        Open.Add(dialog);
        Overlay.Register(dialog);
        return dialog;
    }

    /// <summary>Chooses a button as a click would (the index, or <see cref="Closed"/>).</summary>
    public void Choose(int index)
    {
        var callback = _onChoice;
        if (callback == null) return;
        _onChoice = null;
        Overlay.Unregister(this);
        Open.Remove(this);
        if (_host != null) EngineObject.Destroy(_host);
        _host = null;
        callback(index);
    }

    public void OnOverlayGui()
    {
        float w = Screen.width, h = Screen.height;
        var scale = Math.Clamp(Math.Min(w / 1280f, h / 720f) * 1.25f, 0.6f, 3f);
        var cardW = Math.Min(w - 32, 560 * scale);
        var buttonH = 56 * scale;
        var gap = 12 * scale;
        var pad = 28 * scale;
        var stacked = _buttons.Length > 2;
        var rows = stacked ? _buttons.Length : 1;
        var cardH = pad + 44 * scale + 90 * scale + rows * (buttonH + gap) + pad - gap;
        var x = (w - cardW) / 2;
        var y = (h - cardH) / 2;

        Overlay.Box(new Rect(0, 0, w, h), Dim);
        Overlay.Box(new Rect(x, y, cardW, cardH), Card);
        Overlay.Label(new Rect(x + pad, y + pad, cardW - 2 * pad, 40 * scale), _title, (int)(26 * scale), Ink);
        Overlay.Label(new Rect(x + pad, y + pad + 44 * scale, cardW - 2 * pad, 84 * scale), _message, (int)(19 * scale), Ink);
        var top = y + pad + 44 * scale + 90 * scale;
        var inner = cardW - 2 * pad;
        for (var i = 0; i < _buttons.Length; i++)
        {
            var r = stacked
                ? new Rect(x + pad, top + i * (buttonH + gap), inner, buttonH)
                : new Rect(x + pad + i * (inner + gap) / _buttons.Length, top, (inner + gap) / _buttons.Length - gap, buttonH);
            var main = i == 0;
            if (Overlay.Button(r, _buttons[i], (int)(20 * scale), main ? Color.White : Ink, main ? Accent : Plain))
            {
                Choose(i);
                return;
            }
        }
    }

    /// <summary>Answers <see cref="Closed"/> when the window closes with the dialog still open.</summary>
    private sealed class QuitWatch : Behaviour
    {
        public StandInDialog? Dialog;

        protected override void OnApplicationQuit() => Dialog?.Choose(Closed);
    }
}
