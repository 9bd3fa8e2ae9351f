/*
 * Lays text out lazily and hands it to the canvas as text items, not as glyph triangles. Setters
 * only raise flags; EnsureLayout then settles the font size, parses the string into coloured
 * glyphs, breaks them into lines, drops rows that do not fit and joins glyphs into runs. The
 * measuring methods use the same glyph and line buffers, so they mark the layout dirty afterwards,
 * and readers of the results must call EnsureLayout first. AppendDrawItems emits the runs once per
 * shadow offset and finally once for the text itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Overflow hands the line breaker an infinite width, so only newlines break lines.
/// </summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
/// <summary>
/// Truncate removes whole lines that do not fit the height; a line is not cut in part.
/// </summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// A text in its rectangle: font and size, colour, one of nine alignments, wrapping or overflowing lines,
/// truncating or overflowing rows, best fit (the largest size between <see cref="MinSize"/> and
/// <see cref="MaxSize"/> that fits), line spacing, rich-text colour tags (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>)
/// and right-to-left lines (laid out from the right edge). The layout runs when the text, its settings or the
/// rectangle change; it is drawn as one run per line and colour. As a layout element it prefers its unwrapped
/// width and the height of its wrapped lines. As a text label it is what translated texts and typing tweens write.
/// </summary>
public class Text : Graphic, ILayoutElement, Engine.Tweens.ITextTarget
{
    /// <summary>A piece of one line in one colour, in local space.</summary>
    public readonly record struct TextRun(string Text, Rect Box, Color Color);

    /// <summary>
    /// One code point of the parsed text, with its width at the size it was parsed for. RunKey goes
    /// up at each colour tag, and neighbours on a line with equal keys are drawn as one run.
    /// </summary>
    private struct Glyph
    {
        public int Codepoint;
        public float Advance;
        public Color Color;
        public int RunKey;
    }

    [Stored] private string _text = "";
    [Stored] private Font? _font;
    [Stored] private int _fontSize = 14;
    [Stored] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Stored] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Stored] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [Stored] private bool _bestFit, _richText = true, _rightToLeft;
    [Stored] private int _minSize = 10, _maxSize = 40;
    [Stored] private float _lineSpacing = 1f;

    private readonly List<Glyph> _glyphs = new();
    /// <summary>
    /// Half-open glyph ranges: End is the first glyph not in the line, and the newline or space
    /// that ended it lies outside.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<string> _oldRunTexts = new();
    private readonly StringBuilder _sb = new();
    private readonly List<Vector2> _shadowOffsets = new();
    /// <summary>
    /// Kept apart from the base class's mesh flag, because measuring spoils the layout buffers
    /// without making the mesh out of date.
    /// </summary>
    private bool _layoutDirty = true;
    /// <summary>
    /// Set by BreakLines when a word had to be split; best fit rejects such a size.
    /// </summary>
    private bool _brokeWord;
    private int _resolvedSize;

    public string Content
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; Changed(); } }
    }

    string Engine.Tweens.ITextTarget.Text
    {
        get => Content;
        set => Content = value;
    }

    public Font? Font { get => _font; set { if (_font != value) { _font = value; Changed(); } } }
    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; Changed(); } } }
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Changed(); } } }
    /// <summary>
    /// May be set above MaxSize; the best-fit search orders the two itself.
    /// </summary>
    public int MinSize { get => _minSize; set { _minSize = Math.Max(1, value); Changed(); } }
    public int MaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); Changed(); } }
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }
    public bool RightToLeft { get => _rightToLeft; set { if (_rightToLeft != value) { _rightToLeft = value; Changed(); } } }

    /// <summary>The size actually used (differs from <see cref="FontSize"/> with best fit).</summary>
    public int ResolvedFontSize { get { EnsureLayout(); return _resolvedSize; } }

    /// <summary>The laid-out runs (local space), for drawing and tests.</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureLayout(); return _runs; } }

    /// <summary>Number of lines shown.</summary>
    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    private Font? UsedFont => _font ?? Engine.Font.Default;

    private void Changed()
    {
        _layoutDirty = true;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// The base class has already marked the mesh dirty when this is called, so only the layout
    /// flag is left to set.
    /// </summary>
    protected override void OnRectChanged() => _layoutDirty = true;

    /// <summary>
    /// Width of one code point in canvas units. Without a font, a letter at size 14 takes 7.7 and a
    /// space 4.2.
    /// </summary>
    private float Advance(int cp, int size)
    {
        var f = UsedFont;
        if (f == null) return (cp == ' ' ? 0.3f : 0.55f) * size; // headless without a font file: fixed-ratio metrics
        return f.Resolve(cp).Advance(cp) * size;
    }

    private float LineHeight(int size) => (UsedFont?.LineHeight ?? 1.2f) * size * _lineSpacing;

    /// <summary>Width of the text on one line per paragraph, at a size.</summary>
    public float MeasureWidth(int size)
    {
        // Fills the shared glyph buffer at the measured size, which may not be the size drawn,
        // hence the dirty flag below.
        ParseGlyphs(size);
        float best = 0, cur = 0;
        foreach (var g in _glyphs)
        {
            if (g.Codepoint == '\n') { best = MathF.Max(best, cur); cur = 0; continue; }
            cur += g.Advance;
        }
        // Makes the next reader lay the text out again at its real size.
        _layoutDirty = true;
        return MathF.Max(best, cur);
    }

    /// <summary>Height of the text wrapped to <paramref name="width"/> (unwrapped with NaN), at a size.</summary>
    public float MeasureHeight(int size, float width)
    {
        ParseGlyphs(size);
        BreakLines(float.IsNaN(width) ? float.PositiveInfinity : width);
        _layoutDirty = true;
        return _lines.Count * LineHeight(size);
    }

    private void EnsureLayout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        var r = RectTransform.Rect;
        var size = _fontSize;
        var wrapWidth = _horizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity;
        if (_bestFit)
        {
            // The largest size whose lines fit the rectangle both ways.
            int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), fit = lo;
            // Binary search that relies on smaller sizes fitting whenever a larger one does. With
            // 10..40 it tries 25 first, then 33 if that fits or 17 if not. When no size fits, the
            // smallest is used.
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(mid, r, wrapWidth)) { fit = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = fit;
        }
        _resolvedSize = size;
        // Parsed again even after best fit, since the last size tried need not be the one chosen.
        ParseGlyphs(size);
        BreakLines(wrapWidth);
        var lh = LineHeight(size);
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            // A height of 50 with lines of 16.8 holds 2.97 and keeps 2 lines. The tolerance keeps
            // the last line when the height is an exact multiple that rounding made slightly
            // smaller.
            var fitLines = lh > 0 ? (int)MathF.Floor(r.Height / lh + 1e-3f) : _lines.Count;
            if (_lines.Count > fitLines) _lines.RemoveRange(Math.Max(0, fitLines), _lines.Count - Math.Max(0, fitLines));
        }
        BuildRuns(r, lh);
    }

    private bool Fits(int size, Rect r, float wrapWidth)
    {
        ParseGlyphs(size);
        BreakLines(wrapWidth);
        // A split word counts as not fitting, so best fit prefers a smaller size with whole words.
        if (_brokeWord || _lines.Count * LineHeight(size) > r.Height + 1e-3f) return false;
        foreach (var l in _lines)
            if (l.Width > r.Width + 1e-3f) return false;
        return true;
    }

    private void ParseGlyphs(int size)
    {
        _glyphs.Clear();
        var color = Color;
        // Colours to return to at closing tags: in a blue tag inside a red one, the blue text is
        // followed by red again.
        Span<Color> stack = stackalloc Color[16];
        var depth = 0;
        var runKey = 0;
        var s = _text;
        for (var i = 0; i < s.Length; i++)
        {
            if (_richText && s[i] == '<' && TryTag(s, i, out var end, out var open, out var tagColor))
            {
                if (open)
                {
                    if (depth < stack.Length) stack[depth++] = color;
                    // The graphic's own alpha still applies to tagged text: a tag alpha of 1 with
                    // a graphic alpha of 0.5 gives 0.5.
                    color = tagColor with { A = tagColor.A * Color.A };
                }
                else if (depth > 0) color = stack[--depth];
                // Raised for opening and closing tags alike, so text on either side of a tag lands
                // in separate runs even when the colour is the same.
                runKey++;
                i = end;
                continue;
            }
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // A surrogate pair becomes one glyph, so it is measured once and cannot be split
                // between lines.
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            // Dropped so that a carriage return before a newline adds neither a glyph nor a second
            // break.
            if (cp == '\r') continue;
            _glyphs.Add(new Glyph { Codepoint = cp, Advance = cp == '\n' ? 0 : Advance(cp, size), Color = color, RunKey = runKey });
        }
    }

    /// <summary>Recognises "&lt;color=…&gt;" and "&lt;/color&gt;"; anything else stays text.</summary>
    private static bool TryTag(string s, int at, out int end, out bool open, out Color color)
    {
        open = false;
        color = default;
        end = s.IndexOf('>', at);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        // Reports a closing tag by returning true with open still false.
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return true;
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim().Trim('"').ToString();
        open = true;
        if (Color.TryParseHex(value, out color)) return true;
        color = value.ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green,
            "blue" => Color.Blue, "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray,
            _ => default,
        };
        // An unknown colour name leaves the default value and returns false, so the caller shows
        // the tag as ordinary text.
        return color != default;
    }

    /// <summary>
    /// Greedy breaking at the last space that fits. With glyphs 10 wide and a width of 50, "aaa
    /// bbb" overflows at the second b: the line ends at the space with width 30, and the next
    /// starts at the first b.
    /// </summary>
    private void BreakLines(float width)
    {
        _lines.Clear();
        _brokeWord = false;
        var start = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.Codepoint == '\n')
            {
                _lines.Add((start, i, lineWidth));
                start = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            // Requiring i > start puts at least one glyph on each line, even at width zero. Spaces
            // never force a break; they hang over the edge and are trimmed at the end.
            if (lineWidth + g.Advance > width + 1e-3f && i > start && g.Codepoint != ' ')
            {
                if (lastSpace >= start)
                {
                    _lines.Add((start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    lineWidth = 0;
                    // Glyphs after the space were already counted on the old line, so their widths
                    // are summed again for the new one.
                    for (var k = start; k < i; k++) lineWidth += _glyphs[k].Advance;
                }
                else
                {
                    // A word longer than the line breaks where it must.
                    _brokeWord = true;
                    _lines.Add((start, i, lineWidth));
                    start = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
            }
            if (g.Codepoint == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            lineWidth += g.Advance;
        }
        // Added unconditionally, so empty text still has one line and a final newline opens an
        // empty one.
        _lines.Add((start, _glyphs.Count, lineWidth));
        // Spaces at the end of a wrapped line take no room.
        for (var l = 0; l < _lines.Count; l++)
        {
            var (s, e, w) = _lines[l];
            // The width shrinks along with the range, so centred and right-aligned lines ignore
            // trailing spaces.
            while (e > s && _glyphs[e - 1].Codepoint == ' ') { w -= _glyphs[e - 1].Advance; e--; }
            _lines[l] = (s, e, w);
        }
    }

    private void BuildRuns(Rect r, float lh)
    {
        // Run strings are kept when a relayout gives the same pieces, so layouts alone do not allocate.
        _oldRunTexts.Clear();
        foreach (var old in _runs) _oldRunTexts.Add(old.Text);
        _runs.Clear();
        var blockHeight = _lines.Count * lh;
        // FromTop gives the share of spare height left above the block. With height 100, a block
        // of 40 and a share of 0.5, the text starts 30 below the upper edge.
        var top = r.YMax - (r.Height - blockHeight) * _alignment.FromTop();
        var hAlign = _alignment.Horizontal();
        for (var l = 0; l < _lines.Count; l++)
        {
            var (s, e, w) = _lines[l];
            // Y grows upwards, so a line's box is placed by its lower edge and later lines get
            // smaller values.
            var y = top - (l + 1) * lh;
            var x0 = r.XMin + (r.Width - w) * hAlign;
            var pen = 0f;
            var i = s;
            while (i < e)
            {
                var key = _glyphs[i].RunKey;
                var runColor = _glyphs[i].Color;
                _sb.Clear();
                var runWidth = 0f;
                var j = i;
                for (; j < e && _glyphs[j].RunKey == key; j++)
                {
                    var cp = _glyphs[j].Codepoint;
                    // Unpaired surrogates also take this branch; ConvertFromUtf32 would throw on
                    // them.
                    if (cp <= 0xFFFF) _sb.Append((char)cp);
                    else _sb.Append(char.ConvertFromUtf32(cp));
                    runWidth += _glyphs[j].Advance;
                }
                // Right-to-left lines start at the right end and grow leftwards, run by run.
                var x = _rightToLeft ? x0 + w - pen - runWidth : x0 + pen;
                var k = _runs.Count;
                // Old strings are matched by position, so a run inserted early makes the later
                // ones allocate again unless their text happens to match.
                var str = k < _oldRunTexts.Count && Same(_sb, _oldRunTexts[k]) ? _oldRunTexts[k] : _sb.ToString();
                _runs.Add(new TextRun(str, new Rect(x, y, runWidth, lh), runColor));
                pen += runWidth;
                i = j;
            }
        }
    }

    private static bool Same(StringBuilder sb, string s)
    {
        if (sb.Length != s.Length) return false;
        for (var i = 0; i < s.Length; i++)
            if (sb[i] != s[i]) return false;
        return true;
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        EnsureLayout();
        // One quad per run: the geometry that effects see and that bounds the text.
        foreach (var run in _runs)
            if (run.Box.Width > 0) mesh.AddQuad(run.Box.Min, run.Box.Max, Vector2.Zero, Vector2.One, run.Color);
    }

    internal override void AppendDrawItems(RenderList list, in DrawContext ctx)
    {
        // Measuring since the last draw may have left the layout dirty, so it is settled before
        // the runs are read.
        EnsureLayout();
        RebuildIfDirty();
        if (_runs.Count == 0) return;
        // Shadows and outlines draw the runs again, moved and tinted, underneath.
        _shadowOffsets.Clear();
        var comps = GameObject.Components;
        for (var c = 0; c < comps.Count; c++)
        {
            // Mesh modifiers reach only the quads, not the text items, so shadows are repeated
            // here. The pattern matches outlines too, because Outline derives from Shadow, hence
            // the inner test.
            if (comps[c] is not Shadow { IsActiveAndEnabled: true } sh) continue;
            var d = sh.EffectDistance;
            if (sh is Outline)
            {
                AppendRuns(list, ctx, new Vector2(-d.X, -d.Y), sh);
                AppendRuns(list, ctx, new Vector2(-d.X, d.Y), sh);
                AppendRuns(list, ctx, new Vector2(d.X, -d.Y), sh);
                AppendRuns(list, ctx, new Vector2(d.X, d.Y), sh);
            }
            else AppendRuns(list, ctx, d, sh);
        }
        // Comes last so that the text lies above its shadows.
        AppendRuns(list, ctx, Vector2.Zero, null);
    }

    private void AppendRuns(RenderList list, in DrawContext ctx, Vector2 offset, Shadow? shadow)
    {
        var font = UsedFont;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            ref var item = ref list.Add();
            // Must come first: it sets the whole rectangle and a plain tint, which the run's own
            // box and colour replace below.
            FillCommon(ref item, in ctx);
            item.Kind = DrawKind.Text;
            item.LocalRect = new Rect(run.Box.X + offset.X, run.Box.Y + offset.Y, run.Box.Width, run.Box.Height);
            item.Text = run.Text;
            item.Font = font;
            item.FontSize = _resolvedSize;
            item.Alignment = _rightToLeft ? TextAlign.MiddleRight : TextAlign.MiddleLeft;
            // Lines are already broken, so the backend must not wrap them again.
            item.WrapText = false;
            item.LineSpacing = _lineSpacing;
            item.RightToLeft = _rightToLeft;
            // A shadow alpha of 0.5 on a run with alpha 0.5 gives 0.25 when it follows the
            // graphic's alpha, before tint and group alpha.
            var c = shadow == null ? run.Color : shadow.UseGraphicAlpha ? shadow.EffectColor with { A = shadow.EffectColor.A * run.Color.A } : shadow.EffectColor;
            c *= Tint;
            item.Color = c with { A = c.A * InheritedAlpha };
        }
    }

    // Layout element: one unwrapped line per paragraph across, the wrapped lines down.
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    /// <summary>
    /// Measured at FontSize even with best fit, so the result does not depend on the current
    /// rectangle.
    /// </summary>
    public float PreferredWidth => MeasureWidth(_fontSize);
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>
    /// A wrapping text reads its current width here, so the width has to be settled before the
    /// height is asked for.
    /// </summary>
    public float PreferredHeight => MeasureHeight(_fontSize, _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.NaN);
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override string ToString() => $"{Name} (Text \"{_text.ToString(CultureInfo.InvariantCulture)}\")";
}
