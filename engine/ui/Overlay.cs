using System.Numerics;

namespace Engine.UI;

/// <summary>Something that draws immediate-mode labels and buttons every frame (a developer panel, a frame-rate counter).</summary>
public interface IOverlayGui
{
    /// <summary>Called once per frame in the render phase; call <see cref="Overlay.Label"/> and <see cref="Overlay.Button"/> here.</summary>
    void OnOverlayGui();
}

/// <summary>
/// Immediate-mode drawing over everything else: each frame the registered <see cref="IOverlayGui"/> clients
/// describe labels and buttons in screen pixels from the top-left corner (y down, as panels are laid out),
/// drawn after every canvas. A button answers true in the frame after a pointer was pressed and released on it;
/// such presses never reach the canvases below. Main thread only.
/// </summary>
public static class Overlay
{
    private struct Entry
    {
        public Rect Rect;
        public string Text;
        public int FontSize;
        public Color Color;
        public bool IsButton;
        public bool IsBox;
        public Color? Background;
        public TextAlign Align;
    }

    private static readonly List<IOverlayGui> Clients = new();
    private static readonly List<IOverlayGui> ClientsCopy = new();
    private static Entry[] _entries = new Entry[32];
    private static int _count;
    private static Rect[] _buttons = new Rect[16];
    private static int _buttonCount;
    private static readonly Dictionary<int, Rect> Pressed = new();
    private static Rect? _clicked;

    /// <summary>Multiplies the colour of everything drawn after it is set, until changed (reset to white each frame).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Background of buttons.</summary>
    public static Color ButtonBackground { get; set; } = new(0.15f, 0.15f, 0.15f, 0.85f);

    public static Font? Font { get; set; }

    internal static bool HasContent => _count > 0;

    public static void Register(IOverlayGui client)
    {
        UISystem.Ensure();
        if (!Clients.Contains(client)) Clients.Add(client);
    }

    public static void Unregister(IOverlayGui client) => Clients.Remove(client);

    /// <summary>A text in a box given from the screen's top-left corner.</summary>
    public static void Label(Rect topLeftRect, string text, int fontSize = 20, Color? color = null, TextAlign align = TextAlign.UpperLeft)
        => Add(topLeftRect, text, fontSize, color, false, align);

    /// <summary>
    /// A filled box (a dialog's card, a dimming layer). Presses on it are held by the overlay and never reach the
    /// canvases below; they click nothing.
    /// </summary>
    public static void Box(Rect topLeftRect, Color color)
    {
        Add(topLeftRect, "", 1, null, false, TextAlign.MiddleCenter);
        _entries[_count - 1].IsBox = true;
        _entries[_count - 1].Background = color * Color;
        AddPressable(topLeftRect);
    }

    /// <summary>A button; true when it was clicked since the previous frame.</summary>
    public static bool Button(Rect topLeftRect, string text, int fontSize = 20, Color? color = null) => Button(topLeftRect, text, fontSize, color, null);

    /// <summary>A button on its own background colour (else <see cref="ButtonBackground"/>).</summary>
    public static bool Button(Rect topLeftRect, string text, int fontSize, Color? color, Color? background)
    {
        Add(topLeftRect, text, fontSize, color, true, TextAlign.MiddleCenter);
        _entries[_count - 1].Background = background;
        AddPressable(topLeftRect);
        if (_clicked == topLeftRect)
        {
            _clicked = null;
            return true;
        }
        return false;
    }

    /// <summary>The rectangle (from the top-left corner) of the button labelled <paramref name="text"/> in the latest pass.</summary>
    public static bool TryGetButton(string text, out Rect topLeftRect)
    {
        for (var i = 0; i < _count; i++)
        {
            if (!_entries[i].IsButton || _entries[i].Text != text) continue;
            topLeftRect = _entries[i].Rect;
            return true;
        }
        topLeftRect = default;
        return false;
    }

    /// <summary>Whether a label or button of the latest pass shows a text starting with <paramref name="prefix"/>.</summary>
    public static bool HasText(string prefix)
    {
        for (var i = 0; i < _count; i++)
            if (_entries[i].Text.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void AddPressable(Rect topLeftRect)
    {
        if (_buttonCount == _buttons.Length) Array.Resize(ref _buttons, _buttons.Length * 2);
        _buttons[_buttonCount++] = topLeftRect;
    }

    private static void Add(Rect r, string text, int fontSize, Color? color, bool button, TextAlign align)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count++] = new Entry { Rect = r, Text = text ?? "", FontSize = Math.Max(1, fontSize), Color = (color ?? Color.White) * Color, IsButton = button, Align = align, Background = null, IsBox = false };
    }

    /// <summary>The frame's pass: asks every client to describe what it shows.</summary>
    internal static void RunClients()
    {
        _count = 0;
        _buttonCount = 0;
        Color = Color.White;
        if (Clients.Count == 0) { _clicked = null; return; }
        ClientsCopy.Clear();
        ClientsCopy.AddRange(Clients);
        foreach (var c in ClientsCopy)
        {
            try
            {
                c.OnOverlayGui();
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[Overlay] {c.GetType().Name} failed");
            }
        }
        ClientsCopy.Clear();
        _clicked = null;
    }

    private static Rect ToTopLeft(Vector2 screen) => new(screen.X, UIScreen.Height - screen.Y, 0, 0);

    internal static bool TryPress(int id, Vector2 screen)
    {
        var p = ToTopLeft(screen).Min;
        for (var i = _buttonCount - 1; i >= 0; i--)
            if (_buttons[i].Contains(p))
            {
                Pressed[id] = _buttons[i];
                return true;
            }
        return false;
    }

    internal static void Release(int id, Vector2? screen)
    {
        if (!Pressed.Remove(id, out var rect) || screen == null) return;
        if (rect.Contains(ToTopLeft(screen.Value).Min)) _clicked = rect;
    }

    internal static bool IsCapturing(int id) => Pressed.ContainsKey(id);

    internal static void AppendDrawItems(RenderList list)
    {
        var h = UIScreen.Height;
        var font = Font ?? Engine.Font.Default;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var r = new Rect(e.Rect.X, h - e.Rect.Y - e.Rect.Height, e.Rect.Width, e.Rect.Height);
            if (e.IsButton || e.IsBox)
            {
                ref var bg = ref list.Add();
                bg.Kind = DrawKind.Quad;
                bg.Space = DrawSpace.Screen;
                bg.Matrix = Matrix3x2.Identity;
                bg.LocalRect = r;
                bg.Color = e.Background ?? ButtonBackground;
                bg.Uv = new Rect(0, 0, 1, 1);
            }
            if (e.IsBox) continue;
            ref var t = ref list.Add();
            t.Kind = DrawKind.Text;
            t.Space = DrawSpace.Screen;
            t.Matrix = Matrix3x2.Identity;
            t.LocalRect = r;
            t.Text = e.Text;
            t.Font = font;
            t.FontSize = e.FontSize;
            t.Color = e.Color;
            t.Alignment = e.Align;
            t.WrapText = true;
            t.LineSpacing = 1f;
        }
    }

    internal static void Reset()
    {
        Clients.Clear();
        _count = 0;
        _buttonCount = 0;
        Pressed.Clear();
        _clicked = null;
        Color = Color.White;
        Font = null;
    }
}
