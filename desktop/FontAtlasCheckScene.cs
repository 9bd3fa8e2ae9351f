using System.Numerics;
using Engine;
using Engine.UI;

namespace Kestrolan.Desktop;

/// <summary>
/// A scene for the window tests only (started with --scene FontAtlasCheck): a steady line of Chinese text above a
/// line that, while the mouse is held down, shows a new character every frame, so the glyph atlas that both lines
/// draw from is rebuilt in the middle of each frame, after the steady line's glyphs have been sent. The steady
/// line must look the same whether or not the other one grows.
/// </summary>
public static class FontAtlasCheckScene
{
    public const string SceneName = "FontAtlasCheck";
    public const string SteadyText = "商店购买提示成功";
    public static readonly Color Background = new(0.98f, 0.95f, 0.88f);

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>While the mouse is down, moves the growing line on by one character a frame.</summary>
    private sealed class Grow : Behaviour
    {
        public Text? Line;
        private readonly char[] _shown = new char[8];
        private int _next = 0x4E00;

        protected override void Update()
        {
            if (Line == null || !Input.GetMouseButton(0)) return;
            var font = Line.Font;
            while (font != null && !font.HasGlyph(_next)) _next++;
            Array.Copy(_shown, 1, _shown, 0, _shown.Length - 1);
            _shown[^1] = (char)_next++;
            Line.Content = new string(_shown).Replace('\0', ' ');
        }
    }

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = Background;

        Font.LoadDefaults();
        var font = Resources.Load<Font>("Fonts/DroidSansFallbackFull");
        var canvasGo = new GameObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        canvasGo.AddComponent<Canvas>();
        var steady = Line(canvasGo, "Steady", font, 0.7f);
        steady.Content = SteadyText;
        var growing = Line(canvasGo, "Growing", font, 0.3f);
        canvasGo.AddComponent<Grow>().Line = growing;
    }

    /// <summary>A line of 48-pixel text across the window, centred at <paramref name="y"/> of its height.</summary>
    private static Text Line(GameObject canvas, string name, Font? font, float y)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = new Vector2(0, y);
        rt.AnchorMax = new Vector2(1, y);
        rt.SizeDelta = new Vector2(0, 120);
        var text = go.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 48;
        text.Color = new Color(0.2f, 0.15f, 0.12f);
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
