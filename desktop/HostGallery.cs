using System.Text.Json;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kestrolan.Desktop;

/// <summary>
/// The level gallery (--gallery DIR): every level the level table names is shown in turn as <see cref="LevelScene"/>
/// shows it, and after <see cref="SettleFrames"/> frames (the character has landed) the frame is saved as
/// DIR/{path}.png. At the end DIR/contact-sheet.png shows all of them, each labelled with its path. A level the
/// table names whose file is missing is left out with a warning. Runs in the window's loop, on the main thread.
/// </summary>
public sealed class HostGallery : IDisposable
{
    public const int SettleFrames = 40;
    public const string SheetName = "contact-sheet.png";
    private const int ThumbW = 320, ThumbH = 180, Label = 22, Columns = 7;

    private readonly string _dir;
    private readonly List<string> _paths;
    private readonly List<(string Path, Image Thumb)> _shots = new();
    private int _index = -1;
    private int _frame;

    private HostGallery(string dir, List<string> paths)
    {
        _dir = dir;
        _paths = paths;
    }

    public bool Finished { get; private set; }

    /// <summary>The gallery of the level table's levels; the table is read from the assets folder.</summary>
    public static HostGallery Create(string dir)
    {
        var table = Path.Combine(Resources.AssetsRoot, "Configs", "tbleveldata.json");
        var paths = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(table));
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                var path = row.GetProperty("path").GetString() ?? "";
                if (Resources.Exists<GameObject>("Level/" + path)) paths.Add(path);
                else LogConsole.Warning($"[HostGallery] no level file 'Level/{path}'; it is left out");
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            LogConsole.Error($"[HostGallery] cannot read the level table '{table}': {e.Message}");
        }
        Directory.CreateDirectory(dir);
        return new HostGallery(dir, paths);
    }

    /// <summary>Before the frame's step: the next level is shown when the last one has been taken.</summary>
    public void BeforeStep()
    {
        if (Finished || _frame > 0) return;
        _index++;
        if (_index >= _paths.Count)
        {
            WriteSheet();
            Finished = true;
            return;
        }
        if (_index > 0) Velk.UI.UIManager.Instance.DestroyAllUI(); // each level brings its own gameplay panel
        LevelScene.Register(_paths[_index]);
        SceneManager.LoadScene(LevelScene.SceneName);
    }

    /// <summary>After the frame is drawn (before it is shown): the settled level is saved.</summary>
    public void AfterDraw()
    {
        if (Finished || _index < 0 || _index >= _paths.Count) return;
        if (++_frame < SettleFrames) return;
        _frame = 0;
        var path = _paths[_index];
        Program.SaveScreenshot(Path.Combine(_dir, path + ".png"));
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageResize(ref image, ThumbW, ThumbH);
        _shots.Add((path, image));
    }

    private void WriteSheet()
    {
        var rows = Math.Max(1, (_shots.Count + Columns - 1) / Columns);
        var sheet = Raylib.GenImageColor(Columns * ThumbW, rows * (ThumbH + Label), new Color(250, 238, 218, 255));
        try
        {
            for (var i = 0; i < _shots.Count; i++)
            {
                var (path, thumb) = _shots[i];
                var x = i % Columns * ThumbW;
                var y = i / Columns * (ThumbH + Label);
                Raylib.ImageDraw(ref sheet, thumb, new Rectangle(0, 0, ThumbW, ThumbH), new Rectangle(x, y, ThumbW, ThumbH), Color.White);
                Raylib.ImageDrawText(ref sheet, path, x + 6, y + ThumbH + 2, 18, new Color(70, 44, 40, 255));
            }
            var file = Path.Combine(_dir, SheetName);
            if (!Raylib.ExportImage(sheet, file)) LogConsole.Error($"[HostGallery] could not write the contact sheet '{file}'");
        }
        finally
        {
            Raylib.UnloadImage(sheet);
        }
    }

    public void Dispose()
    {
        foreach (var (_, thumb) in _shots) Raylib.UnloadImage(thumb);
        _shots.Clear();
    }
}
