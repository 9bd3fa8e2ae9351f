using System.Numerics;
using Engine.Tweens;

namespace Engine;

/// <summary>
/// Text drawn in the world at the object's transform: <see cref="FontSize"/> is the font's em in world units,
/// laid out in a box of <see cref="BoxSize"/> around the object (zero width: one line per paragraph, no wrap)
/// by <see cref="Alignment"/>. Without a font the default font is used. Right-to-left text is shaped when
/// <see cref="RightToLeft"/> is set. Its local bounds are those of the laid-out lines.
/// </summary>
public sealed class WorldText : MeshRenderer, ITextTarget
{
    [Stored] private string text = "";
    [Stored] private Font? font;
    [Stored] private float fontSize = 0.5f;
    [Stored] private TextAlign alignment = TextAlign.MiddleCenter;
    [Stored] private Vector2 boxSize;
    [Stored] private float lineSpacing = 1f;
    [Stored] private bool rightToLeft;

    private readonly TextLayout _layout = new();
    private (string?, Font?, float, TextAlign, Vector2, float, bool) _laidOut;

    public string Text { get => text; set => text = value ?? ""; }
    public Font? Font { get => font; set => font = value; }
    public float FontSize { get => fontSize; set => fontSize = value; }
    public TextAlign Alignment { get => alignment; set => alignment = value; }
    public Vector2 BoxSize { get => boxSize; set => boxSize = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public bool RightToLeft { get => rightToLeft; set => rightToLeft = value; }

    internal override void OnValuesLoaded()
    {
        base.OnValuesLoaded();
        text ??= "";
        _laidOut = default; // lay out again with the loaded values
    }

    private Font? UsedFont
    {
        get
        {
            if (font != null) return font;
            Font.LoadDefaults();
            return Font.Default;
        }
    }

    private Rect Box => new(-boxSize.X * 0.5f, -boxSize.Y * 0.5f, boxSize.X, boxSize.Y);

    /// <summary>The laid-out text (kept until a value changes).</summary>
    public TextLayout Layout
    {
        get
        {
            var f = UsedFont;
            var key = (text, f, fontSize, alignment, boxSize, lineSpacing, rightToLeft);
            if (f != null && key != _laidOut)
            {
                _layout.Build(text, f, fontSize, Box, alignment, boxSize.X > 0, lineSpacing, rightToLeft);
                _laidOut = key;
            }
            return _layout;
        }
    }

    public override Bounds2D LocalBounds
    {
        get
        {
            var b = Layout.Bounds;
            return Bounds2D.FromMinMax(b.Min, b.Max);
        }
    }

    protected internal override void CollectDrawItems(RenderList list)
    {
        var f = UsedFont;
        if (text.Length == 0 || f == null) return;
        ref var item = ref BeginItem(list, DrawKind.Text);
        item.Matrix = Transform.LocalToWorld;
        item.Text = text;
        item.Font = f;
        item.FontSize = fontSize;
        item.Alignment = alignment;
        item.LocalRect = Box;
        item.WrapText = boxSize.X > 0;
        item.LineSpacing = lineSpacing;
        item.RightToLeft = rightToLeft;
        item.Color = Material != null ? Color * Material.Color : Color;
    }
}
