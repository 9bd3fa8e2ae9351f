using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kestrolan.Bench.Memory;

/// <summary>
/// <c>--bare-window HELD</c>: a bare raylib window of the game's size that loads the textures and glyph atlases
/// listed in HELD (as the desktop host writes them with --held-assets) through raylib's own loaders: each texture
/// from the PNG of its name in the assets folder (or, for one drawn at run time, an image of its size and format),
/// each atlas with LoadFontEx at its size and characters. It draws them all for two seconds at 60 fps and quits.
/// </summary>
internal static class BareWindow
{
    private const int Frames = 120;

    public static int Run(string held)
    {
        var assets = Environment.GetEnvironmentVariable("KESTROLAN_ASSETS_DIR");
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("--bare-window needs KESTROLAN_ASSETS_DIR, the assets folder");
            return 2;
        }
        var lines = File.ReadAllLines(held);
        var pngs = Directory.EnumerateFiles(assets, "*.png", SearchOption.AllDirectories).ToLookup(Path.GetFileNameWithoutExtension, StringComparer.Ordinal);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("[BareWindow] could not open a window");
            return 3;
        }
        Raylib.SetTargetFPS(60);
        var textures = new List<Texture2D>();
        var fonts = new List<Font>();
        int fromFiles = 0, made = 0;
        foreach (var line in lines)
        {
            var f = line.Split(' ', 5);
            if (f[0] == "texture" && f.Length == 5)
            {
                var (w, h) = (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
                var tex = FromFile(pngs[f[4]], w, h);
                if (tex is { } t) fromFiles++;
                else
                {
                    var image = Raylib.GenImageColor(w, h, Color.White);
                    if (f[3] == "r8") Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
                    t = Raylib.LoadTextureFromImage(image);
                    Raylib.UnloadImage(image);
                    made++;
                }
                textures.Add(t);
            }
            else if (f[0] == "font")
            {
                var g = line.Split(' ', 4);
                var size = int.Parse(g[1], CultureInfo.InvariantCulture);
                var codepoints = g[2].Split(',').Select(c => int.Parse(c, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
                var file = new[] { ".ttf", ".otf", "" }.Select(ext => Path.Combine(assets, g[3] + ext)).FirstOrDefault(File.Exists);
                if (file == null)
                {
                    Console.Error.WriteLine($"[BareWindow] no font file for '{g[3]}'");
                    return 4;
                }
                fonts.Add(Raylib.LoadFontEx(file, size, codepoints, codepoints.Length));
            }
        }
        Console.WriteLine($"[BareWindow] {textures.Count} textures ({fromFiles} from their files, {made} made to size), {fonts.Count} glyph atlases");

        for (var frame = 0; frame < Frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < textures.Count; i++)
            {
                var t = textures[i];
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(i % 16 * 80, i / 16 * 80, 80, 80), Vector2.Zero, 0, Color.White);
            }
            for (var i = 0; i < fonts.Count; i++)
                Raylib.DrawTextEx(fonts[i], "Level 1", new Vector2(20, 400 + i % 8 * 36), fonts[i].BaseSize, 0, Color.White);
            Raylib.EndDrawing();
        }
        foreach (var t in textures) Raylib.UnloadTexture(t);
        foreach (var f in fonts) Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The texture from the first PNG of that name with that size, or null.</summary>
    private static Texture2D? FromFile(IEnumerable<string> files, int width, int height)
    {
        foreach (var file in files)
        {
            var image = Raylib.LoadImage(file);
            if (image.Width == width && image.Height == height)
            {
                var t = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                return t;
            }
            Raylib.UnloadImage(image);
        }
        return null;
    }
}
