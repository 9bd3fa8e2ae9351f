using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>One placed character: its pen position on the baseline (local units, y up) and the font that draws it.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Font Font, Vector2 Position, float Size);

/// <summary>
/// Lays text out in a box: lines break at "\n" and, when wrapping, at spaces (or between any two CJK
/// characters, or inside a word too long for a line); lines are aligned in the box; right-to-left text is
/// shaped and put in visual order. Shared by the world text, the UI text and the backend, so measuring and
/// drawing agree. Sizes are in the caller's units: <paramref name="size"/> is the font's em.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The box around the laid-out lines (local units).</summary>
    public Rect Bounds { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>Width and height the text needs unwrapped (or wrapped to <paramref name="maxWidth"/> when positive).</summary>
    public static Vector2 Measure(string text, Font font, float size, float maxWidth = 0f, float lineSpacing = 1f, bool rightToLeft = false)
    {
        var layout = new TextLayout();
        layout.Build(text, font, size, new Rect(0, 0, maxWidth, 0), TextAlign.UpperLeft, maxWidth > 0, lineSpacing, rightToLeft);
        return layout.Bounds.Size;
    }

    /// <summary>
    /// Lays <paramref name="text"/> out in <paramref name="box"/>. A box of zero width does not wrap and aligns
    /// around its x; zero height aligns around its y.
    /// </summary>
    public void Build(string? text, Font font, float size, Rect box, TextAlign align, bool wrap, float lineSpacing, bool rightToLeft)
    {
        _glyphs.Clear();
        _lines.Clear();
        _lineWidths.Clear();
        Bounds = new Rect(box.X, box.Y, 0, 0);
        if (string.IsNullOrEmpty(text) || size <= 0) return;

        var rtl = rightToLeft && ArabicShaper.ContainsRightToLeft(text);
        var source = rtl ? ArabicShaper.Shape(text) : Reorder(text);
        var maxWidth = wrap && box.Width > 0 ? box.Width : float.PositiveInfinity;
        foreach (var paragraph in source.Replace("\r\n", "\n").Split('\n'))
            BreakParagraph(paragraph, font, size, maxWidth);

        var lineHeight = font.LineHeight * size * (lineSpacing > 0 ? lineSpacing : 1f);
        var total = lineHeight * _lines.Count;
        var vertical = (int)align / 3; // 0 upper, 1 middle, 2 lower
        var horizontal = (int)align % 3;
        var top = vertical switch
        {
            0 => box.YMax,
            1 => box.Y + box.Height * 0.5f + total * 0.5f,
            _ => box.Y + total,
        };
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = rtl ? ArabicShaper.ToVisualLine(_lines[li]) : _lines[li];
            var width = _lineWidths[li];
            var x = horizontal switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) * 0.5f,
                _ => box.XMax - width,
            };
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + width);
            var baseline = top - li * lineHeight - font.Ascent * size;
            for (var i = 0; i < line.Length; i++)
            {
                var cp = Utf32.ConvertToUtf32OrSelf(line, ref i);
                var f = font.Resolve(cp);
                if (!IsControl(cp)) _glyphs.Add(new PlacedGlyph(cp, f, new Vector2(x, baseline), size));
                x += f.Advance(cp) * size;
            }
        }
        if (_lines.Count > 0) Bounds = new Rect(minX, top - total, maxX - minX, total);
    }

    private static bool IsControl(int cp) => cp < 0x20 || cp is 0x200B or 0x200C or 0x200D or 0xFEFF;

    private void BreakParagraph(string text, Font font, float size, float maxWidth)
    {
        var line = new StringBuilder();
        var width = 0f;
        var lastBreak = -1; // index in line after which a break is allowed
        var widthAtBreak = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var start = i;
            var cp = Utf32.ConvertToUtf32OrSelf(text, ref i);
            var adv = font.Resolve(cp).Advance(cp) * size;
            if (width + adv > maxWidth && line.Length > 0 && cp != ' ')
            {
                if (lastBreak > 0)
                {
                    var rest = line.ToString(lastBreak, line.Length - lastBreak);
                    Commit(line.ToString(0, lastBreak).TrimEnd(' '), widthAtBreak, font, size);
                    line.Clear().Append(rest.TrimStart(' '));
                    width = MeasureRun(line.ToString(), font, size);
                }
                else
                {
                    Commit(line.ToString(), width, font, size);
                    line.Clear();
                    width = 0;
                }
                lastBreak = -1;
            }
            line.Append(text, start, i - start + 1);
            width += adv;
            if (cp == ' ' || IsBreakAnywhere(cp))
            {
                lastBreak = line.Length;
                widthAtBreak = MeasureRun(line.ToString().TrimEnd(' '), font, size);
            }
        }
        Commit(line.ToString(), width, font, size);
    }

    private void Commit(string line, float width, Font font, float size)
    {
        _lines.Add(line);
        _lineWidths.Add(MeasureRun(line.TrimEnd(' '), font, size));
    }

    private static float MeasureRun(string s, Font font, float size)
    {
        var w = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var cp = Utf32.ConvertToUtf32OrSelf(s, ref i);
            w += font.Resolve(cp).Advance(cp) * size;
        }
        return w;
    }

    private static bool IsBreakAnywhere(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x0E00 and <= 0x0E7F;

    /// <summary>Devanagari short i is written after its consonant but drawn before it.</summary>
    private static string Reorder(string text)
    {
        if (text.IndexOf('\u093F') < 0) return text;
        var chars = text.ToCharArray();
        for (var i = 1; i < chars.Length; i++)
        {
            if (chars[i] != '\u093F') continue;
            // Move before the consonant cluster (consonant, virama, consonant ...).
            var j = i - 1;
            while (j >= 2 && chars[j - 1] == '\u094D' && IsDevanagariConsonant(chars[j - 2])) j -= 2;
            if (!IsDevanagariConsonant(chars[j])) continue;
            Array.Copy(chars, j, chars, j + 1, i - j);
            chars[j] = '\u093F';
        }
        return new string(chars);
    }

    private static bool IsDevanagariConsonant(char c) => c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F';
}

internal static class Utf32
{
    /// <summary>The code point at <paramref name="i"/>; a surrogate pair advances <paramref name="i"/> past its low half.</summary>
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
