using System.Numerics;

namespace Engine;

public enum CameraClear { SolidColor, Nothing }

/// <summary>
/// An orthographic camera looking along +z from <see cref="Z"/> (default -10) at the xy plane of the object's
/// position. <see cref="OrthographicSize"/> is half the visible height in world units; the width follows the
/// aspect of its viewport on the render surface. Cameras draw in <see cref="Depth"/> order (lower first), each
/// into its normalised <see cref="Viewport"/>, showing the layers of <see cref="CullingMask"/>.
/// Screen points are pixels from the bottom-left of the render surface, y up; their z is the depth in front
/// of the camera. Physics queries by screen point take a camera (<see cref="IScreenToWorld"/>).
/// </summary>
public sealed class Camera : Behaviour, IScreenToWorld
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> AllCameras = new();
    [Stored] private float orthographicSize = 5f;
    [Stored] private Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    [Stored] private CameraClear clearMode = CameraClear.SolidColor;
    [Stored] private Rect viewport = new(0, 0, 1, 1);
    [Stored] private float depth;
    [Stored] private LayerMask cullingMask = LayerMask.Everything;
    [Stored] private float z = -10f;
    [Stored] private float? _aspect;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 1e-5f ? value : 1e-5f;
    }

    /// <summary>Width over height; follows the viewport unless set. Setting NaN goes back to following.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var px = PixelRect;
            return px.Height > 0 ? px.Width / px.Height : 1f;
        }
        set => _aspect = float.IsNaN(value) || value <= 0 ? null : value;
    }

    public void ResetAspect() => _aspect = null;

    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public CameraClear ClearMode { get => clearMode; set => clearMode = value; }

    /// <summary>The part of the surface drawn into, 0..1 from the bottom-left.</summary>
    public Rect Viewport { get => viewport; set => viewport = value; }

    public float Depth { get => depth; set => depth = value; }
    public LayerMask CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>The camera's z; objects lie on z = 0 unless they say otherwise.</summary>
    public float Z { get => z; set => z = value; }

    /// <summary>The viewport in pixels of the render surface.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = RenderSurface.Width, h = RenderSurface.Height;
            var v = Viewport;
            var x0 = Math.Clamp(v.X, 0f, 1f) * w;
            var y0 = Math.Clamp(v.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(v.XMax, 0f, 1f) * w;
            var y1 = Math.Clamp(v.YMax, 0f, 1f) * h;
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The visible world rectangle (ignoring rotation).</summary>
    public Rect WorldRect
    {
        get
        {
            var c = Transform.Position;
            var hh = orthographicSize;
            var hw = orthographicSize * Aspect;
            return new Rect(c.X - hw, c.Y - hh, hw * 2, hh * 2);
        }
    }

    /// <summary>
    /// The main camera: the first enabled camera tagged "MainCamera" (lowest depth first), else null.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in AllCameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag) && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Every enabled camera, in draw order (depth, then creation).</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in AllCameras)
            if (c.IsActiveAndEnabled) into.Add(c);
        // Insertion sort: few cameras, stable, no allocation.
        for (var i = 1; i < into.Count; i++)
        {
            var x = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth > x.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
        return into.Count;
    }

    public static int allCamerasCount
    {
        get
        {
            var n = 0;
            foreach (var c in AllCameras) if (c.IsActiveAndEnabled) n++;
            return n;
        }
    }

    internal override void OnAttached()
    {
        AllCameras.Add(this);
        RenderSystem.Ensure();
    }

    internal override void OnDetached() => AllCameras.Remove(this);

    internal override void OnValuesLoaded()
    {
        OrthographicSize = orthographicSize;
        Aspect = _aspect ?? float.NaN;
    }

    internal static void ResetAll() => AllCameras.Clear();

    /// <summary>World to view-local: the camera's rotation undone, centred on it.</summary>
    private Vector2 WorldToView(Vector2 world)
    {
        var d = world - Transform.Position;
        var r = -Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    private Vector2 ViewToWorld(Vector2 view)
    {
        var r = Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return Transform.Position + new Vector2(view.X * c - view.Y * s, view.X * s + view.Y * c);
    }

    /// <summary>A world point to screen pixels; z of the result is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var px = PixelRect;
        var v = WorldToView(new Vector2(world.X, world.Y));
        var hh = orthographicSize;
        var hw = orthographicSize * Aspect;
        var sx = px.X + (v.X / hw * 0.5f + 0.5f) * px.Width;
        var sy = px.Y + (v.Y / hh * 0.5f + 0.5f) * px.Height;
        return new Vector3(sx, sy, world.Z - Z);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var p = WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Screen pixels (z = depth in front of the camera) to a world point at z = camera z + depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = PixelRect;
        var hh = orthographicSize;
        var hw = orthographicSize * Aspect;
        var nx = px.Width > 0 ? (screen.X - px.X) / px.Width : 0.5f;
        var ny = px.Height > 0 ? (screen.Y - px.Y) / px.Height : 0.5f;
        var w = ViewToWorld(new Vector2((nx - 0.5f) * 2f * hw, (ny - 0.5f) * 2f * hh));
        return new Vector3(w.X, w.Y, Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    Vector2 IScreenToWorld.ScreenToWorld(Vector2 screenPoint) => ScreenToWorldPoint(screenPoint);

    /// <summary>A world point to viewport coordinates (0..1 across the camera's viewport).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var px = PixelRect;
        return new Vector3(px.Width > 0 ? (s.X - px.X) / px.Width : 0, px.Height > 0 ? (s.Y - px.Y) / px.Height : 0, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var px = PixelRect;
        return ScreenToWorldPoint(new Vector3(px.X + viewport.X * px.Width, px.Y + viewport.Y * px.Height, viewport.Z));
    }

    /// <summary>The ray from the camera's plane through a screen point, along +z.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Ray(origin, Vector3.UnitZ);
    }

    /// <summary>
    /// A world point to screen pixels through <paramref name="camera"/>, or with none (overlay canvases,
    /// whose world space is screen pixels) the point itself.
    /// </summary>
    public static Vector3 WorldToScreen(Camera? camera, Vector3 world)
        => camera.IsAlive() ? camera!.WorldToScreenPoint(world) : world;

    /// <summary>Screen pixels to world through <paramref name="camera"/>, or the point itself with none.</summary>
    public static Vector3 ScreenToWorld(Camera? camera, Vector3 screen)
        => camera.IsAlive() ? camera!.ScreenToWorldPoint(screen) : screen;

    /// <summary>World units per screen pixel vertically.</summary>
    public float UnitsPerPixel => PixelRect.Height > 0 ? orthographicSize * 2f / PixelRect.Height : 0f;
}
