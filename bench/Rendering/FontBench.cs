using BenchmarkDotNet.Attributes;
using Engine;

namespace Kestrolan.Bench.Rendering;

/// <summary>
/// The shipped fonts: loading the default font and its six fallbacks (what a boot pays, and what it allocates,
/// of which the fonts then hold most), and laying out texts that look every character up in the fonts: an
/// English paragraph wrapped in a box, and a line in several scripts that resolves through the fallbacks.
/// </summary>
[MemoryDiagnoser]
public class FontBench
{
    private const string Paragraph =
        "Tap the lamp to wake the sleeping guard, then slide the crate under the window before the clock strikes. "
        + "Every level hides one trick: look twice at the things that seem to be only scenery.";

    private const string Scripts = "Level 7 – Уровень 7 – المستوى ٧ – 第七关 – レベル7 – 레벨 7 – ระดับ 7 – स्तर 7";

    private readonly TextLayout _layout = new();
    private Font _font = null!;

    [GlobalSetup]
    public void Setup()
    {
        Font.Default = null;
        Font.LoadDefaults();
        _font = Font.Default ?? throw new InvalidOperationException("the shipped fonts were not found");
    }

    [Benchmark]
    public Font? LoadDefaults()
    {
        Resources.UnloadAll();
        Font.Default = null;
        Font.LoadDefaults();
        return Font.Default;
    }

    [Benchmark]
    public int LayoutParagraph()
    {
        _layout.Build(Paragraph, _font, 1f, new Rect(0, 0, 20f, 100f), TextAlign.UpperLeft, wrap: true, 1f, false);
        return _layout.Glyphs.Count;
    }

    [Benchmark]
    public int LayoutScripts()
    {
        _layout.Build(Scripts, _font, 1f, default, TextAlign.MiddleLeft, wrap: false, 1f, false);
        return _layout.Glyphs.Count;
    }
}
