using System.Globalization;
using System.Numerics;
using Engine;

namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>
/// The screen as layout code needs it: tablet or phone (a diagonal of 7 inches or more), notch, status bar and
/// orientation. <see cref="Get"/> keeps the metrics of the last five screen sizes; the oldest goes first. The
/// cache may be used from any thread; measuring reads the engine's screen and runs on the main thread.
/// </summary>
public sealed class DisplayMetric
{
    public const int CacheSize = 5;

    private static readonly object _cacheLock = new();
    private static readonly Dictionary<Vector2, DisplayMetric> _cache = new();
    private static readonly LinkedList<Vector2> _cacheOrder = new();

    private bool? _isTablet;
    private bool? _hasNotch;

    private DisplayMetric(Vector2 screenSize) => ScreenSize = screenSize;

    /// <summary>Set by the host when the platform tells whether the display has a cutout.</summary>
    public static bool? IsCutout { get; set; }

    /// <summary>Width and height in pixels, taken when the metric was made.</summary>
    public Vector2 ScreenSize { get; }

    public static DisplayMetric Get()
    {
        var size = new Vector2(Screen.width, Screen.height);
        lock (_cacheLock)
        {
            if (_cache.TryGetValue(size, out var metric)) return metric;
            metric = new DisplayMetric(size);
            _cache[size] = metric;
            _cacheOrder.AddLast(size);
            if (_cache.Count > CacheSize)
            {
                var oldest = _cacheOrder.First!.Value;
                _cacheOrder.RemoveFirst();
                _cache.Remove(oldest);
            }
            return metric;
        }
    }

    public static void ClearCache()
    {
        lock (_cacheLock)
        {
            _cache.Clear();
            _cacheOrder.Clear();
        }
    }

    public static void ClearCache(Vector2 size)
    {
        lock (_cacheLock)
        {
            if (_cache.Remove(size)) _cacheOrder.Remove(size);
        }
    }

    internal static bool IsCached(Vector2 size)
    {
        lock (_cacheLock) return _cache.ContainsKey(size);
    }

    public void Measure()
    {
        if (_isTablet.HasValue && _hasNotch.HasValue) return;
        var dpi = Screen.dpi > 0 ? Screen.dpi : 160f;
        var w = ScreenSize.X / dpi;
        var h = ScreenSize.Y / dpi;
        _isTablet = System.Math.Sqrt(h * h + w * w) >= DeviceUtils.MIN_TABLET_SIZE;
        _hasNotch = HasTopOrBottomPadding();
    }

    public bool IsTablet
    {
        get
        {
            Measure();
            return _isTablet!.Value;
        }
    }

    public bool HasMeasuredNotch
    {
        get
        {
            Measure();
            return _hasNotch!.Value;
        }
    }

    public bool HasNotch => IsCutout ?? HasMeasuredNotch;

    public float DevicePixelRatio => Screen.dpi / 160f;

    public float TextScaleFactor => 1.0f;

    public float StatusBarHeight
    {
        get
        {
            var safe = Screen.safeArea;
            return Screen.height - (safe.Y + safe.Height);
        }
    }

    public ScreenOrientation Orientation => ScreenSize.X > ScreenSize.Y ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>True when the safe area leaves a band at the top or the bottom of the screen.</summary>
    public static bool HasTopOrBottomPadding()
    {
        var safe = Screen.safeArea;
        if (safe.Y > 0) return true;
        return safe.Y + safe.Height < Screen.height;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DisplayMetric{{screenSize: {0}, orientation: {1}}}", ScreenSize, Orientation);
}
