using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Plugins;

/// <summary>
/// The consent plugin's dialog, drawn in the game window over everything: a canvas on top of every other one,
/// with a dimmed full-screen backdrop that takes every tap, so nothing below reacts while it shows. A title,
/// a short text, "Consent" (every purpose), "Do not consent" (none) and "Manage options", which shows ten
/// purpose toggles, all off (each purpose needs the player's consent, so only a tick gives it), and "Confirm".
/// The chosen flags are handed to the answer callback and the dialog closes.
/// It survives scene loads. Main thread only.
/// </summary>
public sealed class ConsentDialog : Behaviour
{
    public const string ObjectName = "OrvoConsentDialog";
    public const int SortOrder = 32000;

    public static readonly string[] PurposeNames =
    [
        "Store and access information on the device",
        "Use limited data to select ads",
        "Create profiles for personalised ads",
        "Use profiles to select personalised ads",
        "Create profiles to personalise content",
        "Use profiles to select personalised content",
        "Measure ad performance",
        "Measure content performance",
        "Understand audiences through statistics",
        "Develop and improve services",
    ];

    private Action<string>? _answer;
    private RectTransform? _choices, _options;
    private readonly Toggle[] _toggles = new Toggle[DesktopConsent.PurposeCount];
    private bool _answered;

    private static ConsentDialog? _current;

    /// <summary>The live dialog, or null.</summary>
    public static ConsentDialog? Current
    {
        get => _current.IsAlive() ? _current : null;
        private set => _current = value;
    }

    /// <summary>The purpose toggles (shown after "Manage options").</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public static ConsentDialog Show(Action<string> answer)
    {
        if (Current != null)
        {
            Current._answer += answer;
            return Current;
        }
        var go = new GameObject(ObjectName, typeof(RectTransform)) { Layer = 5 };
        var canvas = go.AddComponent<Canvas>();
        // In front of every canvas of the game: the front-most sorting layer, and the highest order in it.
        canvas.SortingLayerName = SortingLayers.All[^1];
        canvas.SortOrder = SortOrder;
        go.AddComponent<CanvasRaycaster>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var dialog = go.AddComponent<ConsentDialog>();
        dialog._answer = answer;
        dialog.Build(go.Transform);
        DontDestroyOnLoad(go);
        Current = dialog;
        LogConsole.Info("[Consent] the consent dialog is shown");
        return dialog;
    }

    /// <summary>Presses the button of that name ("Consent", "DoNotConsent", "ManageOptions", "Confirm").</summary>
    public void Press(string button) => Transform.Find(button switch
    {
        "Confirm" => "Panel/Options/Confirm",
        _ => "Panel/Choices/" + button,
    })?.GetComponent<Button>()?.Press();

    /// <summary>
    /// The shown button whose caption is <paramref name="caption"/> (as a player reads it: "Consent", "Manage options",
    /// or a purpose's name), so a scripted run can tap it as it taps any overlay button; null when none shows it.
    /// </summary>
    public RectTransform? ButtonLabelled(string caption)
    {
        foreach (var selectable in GetComponentsInChildren<UIControl>())
        {
            if (!selectable.GameObject.ActiveInHierarchy || selectable.Transform is not RectTransform rt) continue;
            if (rt.Find("Label")?.GetComponent<Text>() is { } label && label.Content == caption) return rt;
        }
        return null;
    }

    private void Build(Transform root)
    {
        var backdrop = Rect("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero);
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        var panel = Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(860, 600));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.97f, 0.97f, 0.98f, 1f);
        Label(panel, "Title", "Your privacy", 34, new Vector2(0, 250), new Vector2(800, 60), TextAnchor.MiddleCenter);
        Label(panel, "Text", "We and our partners use data from this device to show ads, measure them and improve the game. "
            + "You can allow all of it, none of it, or choose the purposes you agree to.",
            20, new Vector2(0, 140), new Vector2(780, 150), TextAnchor.UpperCenter);

        _choices = Rect("Choices", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(860, 300));
        _choices.AnchoredPosition = new Vector2(0, -120);
        ButtonAt(_choices, "Consent", "Consent", new Vector2(0, 90), new Color(0.16f, 0.42f, 0.85f, 1f), Color.White, () => Finish(DesktopConsent.AllGranted));
        ButtonAt(_choices, "DoNotConsent", "Do not consent", new Vector2(0, 0), new Color(0.85f, 0.87f, 0.9f, 1f), new Color(0.1f, 0.1f, 0.12f, 1f), () => Finish(DesktopConsent.AllRefused));
        ButtonAt(_choices, "ManageOptions", "Manage options", new Vector2(0, -90), new Color(0.85f, 0.87f, 0.9f, 1f), new Color(0.1f, 0.1f, 0.12f, 1f), ShowOptions);

        _options = Rect("Options", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(860, 470));
        _options.AnchoredPosition = new Vector2(0, -60);
        for (var i = 0; i < _toggles.Length; i++)
        {
            var column = i / 5;
            var row = i % 5;
            _toggles[i] = ToggleAt(_options, "Purpose" + (i + 1), PurposeNames[i], new Vector2(-210 + column * 420, 170 - row * 62));
        }
        ButtonAt(_options, "Confirm", "Confirm", new Vector2(0, -180), new Color(0.16f, 0.42f, 0.85f, 1f), Color.White, () =>
        {
            var flags = new char[_toggles.Length];
            for (var i = 0; i < flags.Length; i++) flags[i] = _toggles[i].IsOn ? '1' : '0';
            Finish(new string(flags));
        });
        _options.GameObject.SetActive(false);
    }

    private void ShowOptions()
    {
        _choices!.GameObject.SetActive(false);
        _options!.GameObject.SetActive(true);
        Transform.Find("Panel/Text")!.GetComponent<Text>()!.Content = "Choose the purposes you agree to, then confirm.";
    }

    private void Finish(string purposes)
    {
        if (_answered) return;
        _answered = true;
        LogConsole.Info("[Consent] the consent dialog was answered: " + purposes);
        var answer = _answer;
        _answer = null;
        if (Current == this) Current = null;
        Destroy(GameObject);
        answer?.Invoke(purposes);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    private static Text Label(Transform parent, string name, string content, int size, Vector2 at, Vector2 box, TextAnchor align, Color? color = null)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), box);
        rt.AnchoredPosition = at;
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = color ?? new Color(0.1f, 0.1f, 0.12f, 1f);
        text.RaycastTarget = false;
        return text;
    }

    private static void ButtonAt(Transform parent, string name, string caption, Vector2 at, Color fill, Color ink, Action onClick)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(420, 70));
        rt.AnchoredPosition = at;
        rt.GameObject.AddComponent<Image>().Color = fill;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        Label(rt, "Label", caption, 24, Vector2.Zero, new Vector2(400, 60), TextAnchor.MiddleCenter, ink);
    }

    private static Toggle ToggleAt(Transform parent, string name, string caption, Vector2 at)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 54));
        rt.AnchoredPosition = at;
        rt.GameObject.AddComponent<Image>().Color = new Color(0.91f, 0.92f, 0.94f, 1f);
        var box = Rect("Box", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(34, 34));
        box.AnchoredPosition = new Vector2(-170, 0);
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Color = new Color(0.6f, 0.62f, 0.66f, 1f);
        boxImage.RaycastTarget = false;
        var mark = Rect("Check", box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(24, 24));
        var markImage = mark.GameObject.AddComponent<Image>();
        markImage.Color = new Color(0.16f, 0.42f, 0.85f, 1f);
        markImage.RaycastTarget = false;
        Label(rt, "Label", caption, 16, new Vector2(25, 0), new Vector2(330, 50), TextAnchor.MiddleLeft);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.Graphic = markImage;
        // Consent is given by ticking, never by leaving a box as it came.
        toggle.IsOn = false;
        return toggle;
    }
}
