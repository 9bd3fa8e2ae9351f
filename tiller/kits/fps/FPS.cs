using System.Globalization;
using System.Numerics;
using Engine;

namespace Tiller;

/// <summary>
/// An on-screen frame-rate label: counts frames against real time (the time scale does not matter) and shows
/// the rate measured over each <see cref="updateInterval"/>, green above 50, yellow above 25, else red. It is
/// drawn in the screen pass after the world, like an immediate-mode label. Main thread only.
/// </summary>
public class FPS : Behaviour, ICanvasDrawSource
{
    private static FPS? _instance;

    public float updateInterval = 0.5f;
    public float lastInterval;
    public int frames;
    public float fps;
    public Color ColorGreen = new(0, 1, 0, 1);
    public Color ColorYellow = new(1, 1, 0, 1);
    public Color ColorRed = new(1, 0, 0, 1);
    public Rect FpsPosition = new(0, 0, 500, 300);

    private string _label = "FPS:0.0";
    private float _shown = float.NaN;

    /// <summary>The real-time clock in seconds; tests replace it.</summary>
    internal Func<float> Clock = static () => Time.realtimeSinceStartup;

    /// <summary>Whether the last created label is enabled.</summary>
    public static bool Enable
    {
        get => (_instance ?? throw new InvalidOperationException("[FPS] no FPS component has been created")).Enabled;
        set => (_instance ?? throw new InvalidOperationException("[FPS] no FPS component has been created")).Enabled = value;
    }

    public string Label => _label;
    public int LabelFontSize => RenderSurface.Width * 40 / 750;
    public int ButtonFontSize => RenderSurface.Width * 20 / 750;
    public Color LabelColor => fps > 50 ? ColorGreen : fps > 25 ? ColorYellow : ColorRed;

    protected override void Awake() => _instance = this;

    protected override void OnEnable() => RenderSystem.RegisterCanvas(this);

    protected override void OnDisable() => RenderSystem.UnregisterCanvas(this);

    protected override void Start()
    {
        lastInterval = Clock();
        frames = 0;
    }

    protected override void Update()
    {
        frames++;
        var now = Clock();
        if (now > lastInterval + updateInterval)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
    }

    bool ICanvasDrawSource.IsDrawn => IsActiveAndEnabled;
    int ICanvasDrawSource.SortingLayerId => 0;
    int ICanvasDrawSource.SortingOrder => short.MaxValue;

    void ICanvasDrawSource.AppendDrawItems(RenderList list)
    {
        // The text changes at most once per interval, so the label is rebuilt only then.
        if (fps != _shown)
        {
            _shown = fps;
            _label = "FPS:" + fps.ToString("F1", CultureInfo.InvariantCulture);
        }
        ref var item = ref list.Add();
        item.Kind = DrawKind.Text;
        item.Space = DrawSpace.Screen;
        item.Source = this;
        item.Matrix = Matrix3x2.Identity;
        item.LocalRect = FpsPosition;
        item.Color = LabelColor;
        item.Text = _label;
        item.Font = Font.Default;
        item.FontSize = LabelFontSize;
        item.Alignment = default;
    }
}
