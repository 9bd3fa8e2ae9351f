using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using ETexture = Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Kestrolan.Desktop;

/// <summary>
/// Draws the engine's <see cref="RenderList"/> into the raylib window: each camera's viewport (cleared to its
/// background) with the world items it sees, then the canvas items in window pixels. Textures are uploaded on
/// first use and again when their version changes; material effects run as our own shaders, and an effect
/// with no working shader is logged once and drawn plainly. Quads that follow each other on one texture (plain,
/// sliced, tiled and filled images, sprites) go to raylib's batch as one run: one texture switch and one begin
/// for the run, four vertices a quad, in draw order. Anything else that draws ends the run first.
/// Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class TextureEntry
    {
        public RTexture Texture;
        public int Version;
        public TextureFormat Format;
        public string Name = "";
    }

    private sealed class EffectShader
    {
        public Shader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int UvRect, Resolution;

        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out var loc))
            {
                loc = Raylib.GetShaderLocation(Shader, name);
                Locations[name] = loc;
            }
            return loc;
        }
    }

    private readonly Dictionary<string, EffectShader?> _shaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedEffects = new(StringComparer.Ordinal);
    private readonly List<TextureEntry> _textures = new();
    private readonly FontAtlasCache _fonts = new();
    private readonly TextLayoutCache _texts = new();
    private uint _whiteId;
    private int _width, _height;
    private bool _runOpen;
    private uint _runTexture;

    /// <summary>
    /// When set, every draw of each frame is added to it as it is sent (the host's bench replays it through a bare
    /// raylib loop).
    /// </summary>
    internal SentFrame? Sent { get; set; }

    /// <summary>Texture runs and other draws sent this frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Compiles the effect shaders up front, while the boot screen shows, not in the frame that first uses one; the
    /// first frames drawn then draw with each of them once (<see cref="WarmNextEffect"/>).
    /// </summary>
    public RaylibRenderer()
    {
        foreach (var name in (ReadOnlySpan<string>)[MaterialEffect.PageCurl, MaterialEffect.MaskByTexture, MaterialEffect.CircleWipe, MaterialEffect.VerticalGradient])
            ShaderFor(name);
        foreach (var (name, s) in _shaders)
            if (s != null)
                foreach (var (w, h) in WarmSizes) _warmQueue.Enqueue((name, w, h));
    }

    // A driver may finish a shader only at its first draw, and again for each kind of texture it samples (a software
    // one builds code for each, in milliseconds): a picture whose sides are powers of two or not, in each direction.
    private static readonly (int W, int H)[] WarmSizes = [(256, 256), (256, 144), (144, 256), (144, 144)];
    private const int WarmMaskSize = 512;
    private readonly Queue<(string Effect, int W, int H)> _warmQueue = new();
    private uint _warmMask;
    private byte[]? _warmBytes;
    private int _warmStep = -1;

    /// <summary>
    /// While set, the frames drawn do not warm the effect shaders. The game's boot holds the warm-up until its start
    /// panel has been shown: the boot's frames hold back the SDK's answers that wait for the next frame, and the
    /// panel's opening (its play button comes a second later) leaves frames enough to warm every effect before the
    /// first level can be entered.
    /// </summary>
    public bool WarmUpHeld { get; set; }

    /// <summary>Whether effects are still to be warmed.</summary>
    public bool WarmUpPending => _warmQueue.Count > 0;

    /// <summary>Set when the start panel has become usable with effects still to warm: the next frame warms them all, before play can be tapped.</summary>
    public bool WarmAllNow { get; set; }

    /// <summary>
    /// Draws one pixel with the next effect shader and picture size still to be warmed, every further texture a
    /// single-channel one of the brush mask's size, filtered and clamped as the game's textures are. Called before the
    /// clear of each of the first frames not held (<see cref="WarmUpHeld"/>), one draw a frame, so the frame that first
    /// shows an effect, such as the level-entry transition, does not wait for the driver.
    /// </summary>
    private void WarmNextEffect()
    {
        if (!_warmQueue.TryDequeue(out var next)) return;
        if (_warmStep < 0) _warmStep = BootTimeline.Begin("host: effect shader warm-up");
        var s = ShaderFor(next.Effect);
        if (s != null && MaterialEffect.Find(next.Effect) is { } effect)
        {
            // Zeros, as large as the largest picture or mask; dropped with the last draw.
            _warmBytes ??= new byte[Math.Max(256 * 256 * 4, WarmMaskSize * WarmMaskSize)];
            fixed (byte* b = _warmBytes)
            {
                var picture = Rlgl.LoadTexture(b, next.W, next.H, PixelFormat.UncompressedR8G8B8A8, 1);
                var pictureTex = new RTexture { Id = picture, Width = next.W, Height = next.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(pictureTex, Raylib_cs.TextureFilter.Bilinear);
                Raylib.SetTextureWrap(pictureTex, Raylib_cs.TextureWrap.Clamp);
                if (_warmMask == 0)
                {
                    _warmMask = Rlgl.LoadTexture(b, WarmMaskSize, WarmMaskSize, PixelFormat.UncompressedGrayscale, 1);
                    var m = WarmMaskTexture();
                    Raylib.SetTextureFilter(m, Raylib_cs.TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(m, Raylib_cs.TextureWrap.Clamp);
                }
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(s.Shader);
                var properties = effect.Properties;
                for (var i = 0; i < properties.Count; i++)
                {
                    var p = properties[i];
                    if (p.Kind == MaterialPropertyKind.Texture && p.Name != "_MainTex" && s.Loc(p.Name) is var loc and >= 0)
                        Raylib.SetShaderValueTexture(s.Shader, loc, WarmMaskTexture());
                }
                Rlgl.SetTexture(picture);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 0);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 1);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 1);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
                Rlgl.UnloadTexture(picture);
            }
        }
        if (_warmQueue.Count > 0) return;
        BootTimeline.End(_warmStep);
        _warmBytes = null;
        if (_warmMask != 0) Rlgl.UnloadTexture(_warmMask);
        _warmMask = 0;
    }

    private RTexture WarmMaskTexture()
        => new() { Id = _warmMask, Width = WarmMaskSize, Height = WarmMaskSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    public void Draw(RenderList list)
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _whiteId = Rlgl.GetTextureIdDefault();
        Rlgl.DisableBackfaceCulling();
        // Before the clear, which covers whatever the warming shader drew.
        if (_warmQueue.Count > 0 && !WarmUpHeld)
        {
            if (WarmAllNow)
            {
                LogConsole.Info($"[RaylibRenderer] {_warmQueue.Count} effect warm-up draws left as the start panel became usable: drawn in this frame");
                while (_warmQueue.Count > 0) WarmNextEffect();
            }
            else WarmNextEffect();
        }
        DrawCalls = 0;
        _texts.NextFrame();

        // Cameras may leave bands of the window undrawn (a letterboxed viewport); those stay black. A first camera
        // that fills the window with an opaque background clears it in that colour instead: one fill, not two.
        var cameras = list.Cameras;
        var clearedBy = FillingCamera(cameras);
        var clear = clearedBy != null ? ToRaylib(clearedBy.BackgroundColor) : new RColor(0, 0, 0, 255);
        Raylib.ClearBackground(clear);
        Sent?.Clear(clear);
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (!cam.IsAlive()) continue;
            var (sx, sy, sw, sh) = WindowRect(cam);
            if (sw <= 0 || sh <= 0) continue;
            EndRun();
            Raylib.BeginScissorMode(sx, sy, sw, sh);
            Sent?.BeginScissor(sx, sy, sw, sh);
            if (cam.ClearMode == CameraClear.SolidColor && cam != clearedBy)
            {
                Raylib.DrawRectangle(sx, sy, sw, sh, ToRaylib(cam.BackgroundColor));
                Sent?.Rectangle(sx, sy, sw, sh, ToRaylib(cam.BackgroundColor));
            }
            var view = ViewMatrix(cam);
            var mask = cam.CullingMask;
            for (var i = 0; i < list.WorldCount; i++)
            {
                ref readonly var item = ref list[i];
                if (!mask.Contains(item.Layer)) continue;
                DrawItem(list, in item, item.Matrix * view, view, cam);
            }
            EndRun();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Sent?.EndScissor();
        }

        var toWindow = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, _height);
        for (var i = list.WorldCount; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            var m = item.Space == DrawSpace.Screen ? item.Matrix * toWindow : item.Matrix * (Camera.main is { } c ? ViewMatrix(c) : toWindow);
            if (item.HasClip)
            {
                var r = item.ClipRect;
                var a = Vector2.Transform(r.Min, item.Space == DrawSpace.Screen ? toWindow : m);
                var b = Vector2.Transform(r.Max, item.Space == DrawSpace.Screen ? toWindow : m);
                var min = Vector2.Min(a, b);
                var max = Vector2.Max(a, b);
                EndRun();
                Raylib.BeginScissorMode((int)min.X, (int)min.Y, (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
                Sent?.BeginScissor((int)min.X, (int)min.Y, (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
                DrawItem(list, in item, m, toWindow, null);
                EndRun();
                Raylib.EndScissorMode();
                Sent?.EndScissor();
            }
            else DrawItem(list, in item, m, toWindow, null);
        }
        EndRun();
        Rlgl.DrawRenderBatchActive();
        // Every glyph of the frame has been drawn: the atlases replaced while it was built can go.
        _fonts.EndFrame();
    }

    /// <summary>A camera's viewport in window pixels, row 0 at the top.</summary>
    private (int X, int Y, int Width, int Height) WindowRect(Camera cam)
    {
        var px = cam.PixelRect;
        return ((int)px.X, (int)(_height - px.YMax), (int)px.Width, (int)px.Height);
    }

    /// <summary>The first camera drawn, when it clears the whole window to an opaque colour; else null.</summary>
    private Camera? FillingCamera(IReadOnlyList<Camera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsAlive()) continue;
            var (x, y, w, h) = WindowRect(cam);
            if (w <= 0 || h <= 0) continue;
            var fills = x <= 0 && y <= 0 && x + w >= _width && y + h >= _height;
            return fills && cam.ClearMode == CameraClear.SolidColor && cam.BackgroundColor.A >= 1f ? cam : null;
        }
        return null;
    }

    /// <summary>World to window pixels (y down) through a camera.</summary>
    public Matrix3x2 ViewMatrix(Camera cam)
    {
        var px = cam.PixelRect;
        var hh = cam.OrthographicSize;
        var hw = hh * cam.Aspect;
        return Matrix3x2.CreateTranslation(-cam.Transform.Position)
               * Matrix3x2.CreateRotation(-cam.Transform.Rotation * MathF.PI / 180f)
               * Matrix3x2.CreateScale(px.Width / (2 * hw), -px.Height / (2 * hh))
               * Matrix3x2.CreateTranslation(px.X + px.Width * 0.5f, _height - px.Y - px.Height * 0.5f);
    }

    private void DrawItem(RenderList list, in DrawItem item, in Matrix3x2 m, in Matrix3x2 view, Camera? cam)
    {
        var tex = item.Texture;
        if (tex is RenderTarget { IsCreated: false }) return;
        if (item.Effect != null || item.Kind is not (DrawKind.Quad or DrawKind.Sliced or DrawKind.Tiled or DrawKind.Filled))
        {
            EndRun();
            if (item.Effect != null && Sent != null) Sent.Unreplayed++;
        }
        var shader = item.Effect != null ? BeginEffect(in item, view) : null;
        try
        {
            switch (item.Kind)
            {
                case DrawKind.Quad: DrawQuad(TextureId(tex), item.LocalRect, item.Uv, in m, item.Color); break;
                case DrawKind.Sliced: DrawSliced(in item, in m); break;
                case DrawKind.Tiled: DrawTiled(in item, in m); break;
                case DrawKind.Filled: DrawFilled(in item, in m); break;
                case DrawKind.Line: DrawLine(list, in item, in view); break;
                case DrawKind.Mesh: DrawMesh(in item, in m); break;
                case DrawKind.Text: DrawText(in item, in m); break;
            }
        }
        finally
        {
            if (shader != null)
            {
                EndRun();
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
            }
        }
    }

    // ------------------------------------------------------------------ textures

    private uint TextureId(ETexture? tex)
    {
        if (tex == null) return _whiteId;
        var entry = tex.BackendHandle as TextureEntry;
        if (entry != null && entry.Version == tex.Version) return entry.Texture.Id;
        return Upload(tex, entry).Texture.Id;
    }

    private TextureEntry Upload(ETexture tex, TextureEntry? entry)
    {
        var format = tex.Format == TextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        // Rows go up from the bottom in the engine; uploaded as they are, texture coordinate v = 0 is the bottom row.
        fixed (byte* data = tex.Data)
        {
            if (entry != null && entry.Texture.Width == tex.Width && entry.Texture.Height == tex.Height && entry.Format == tex.Format)
            {
                Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, tex.Width, tex.Height, format, data);
            }
            else
            {
                if (entry != null) Raylib.UnloadTexture(entry.Texture);
                var id = Rlgl.LoadTexture(data, tex.Width, tex.Height, format, 1);
                entry ??= new TextureEntry();
                entry.Texture = new RTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = format };
                entry.Format = tex.Format;
                entry.Name = tex.Name;
                Raylib.SetTextureFilter(entry.Texture, tex.Filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
                Raylib.SetTextureWrap(entry.Texture, tex.Wrap == Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
                if (!_textures.Contains(entry)) _textures.Add(entry);
            }
        }
        entry.Version = tex.Version;
        tex.BackendHandle = entry;
        return entry;
    }

    // ------------------------------------------------------------------ geometry

    private static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private void DrawQuad(uint texture, Rect local, Rect uv, in Matrix3x2 m, EColor color)
        => DrawQuadUv(texture, local, uv.X, uv.Y, uv.XMax, uv.YMax, in m, color);

    private void DrawQuadUv(uint texture, Rect local, float u0, float v0, float u1, float v1, in Matrix3x2 m, EColor color)
    {
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var br = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var (r, g, b, a) = color.ToBytes();
        Sent?.AddQuad(new SentFrame.Quad(TextureOf(texture), tl, bl, br, tr, u0, v0, u1, v1, new RColor(r, g, b, a)));
        BeginRun(texture);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    private RTexture TextureOf(uint id)
    {
        foreach (var t in _textures)
            if (t.Texture.Id == id) return t.Texture;
        return new RTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Continues the open run of quads when it is on this texture, else ends it and opens one.</summary>
    private void BeginRun(uint texture)
    {
        if (_runOpen && _runTexture == texture) return;
        EndRun();
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        _runOpen = true;
        _runTexture = texture;
        DrawCalls++;
    }

    /// <summary>Closes the open run of quads, if any: before scissors, shaders, text, lines, meshes and flushes.</summary>
    private void EndRun()
    {
        if (!_runOpen) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _runOpen = false;
    }

    private void DrawSliced(in DrawItem item, in Matrix3x2 m)
    {
        var id = TextureId(item.Texture);
        var r = item.LocalRect;
        var b = item.Border;
        // Borders shrink evenly when the rectangle is smaller than they are.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        // On the stack: a frame draws many sliced items, and the host allocates nothing per frame.
        Span<float> xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var uv = item.Uv;
        var bu = item.BorderUv;
        Span<float> us = [uv.X, uv.X + bu.X, uv.XMax - bu.Z, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + bu.Y, uv.YMax - bu.W, uv.YMax];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                DrawQuadUv(id, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), us[i], vs[j], us[i + 1], vs[j + 1], in m, item.Color);
            }
    }

    private void DrawTiled(in DrawItem item, in Matrix3x2 m)
    {
        var id = TextureId(item.Texture);
        var r = item.LocalRect;
        var tile = item.TileSize;
        if (tile.X <= 1e-5f || tile.Y <= 1e-5f) return;
        var uv = item.Uv;
        // Too many tiles would stall the frame; past that the tiles grow.
        var nx = r.Width / tile.X;
        var ny = r.Height / tile.Y;
        if (nx * ny > 4096) tile *= MathF.Sqrt(nx * ny / 4096f);
        for (var y = r.Y; y < r.YMax - 1e-5f; y += tile.Y)
            for (var x = r.X; x < r.XMax - 1e-5f; x += tile.X)
            {
                var w = MathF.Min(tile.X, r.XMax - x);
                var h = MathF.Min(tile.Y, r.YMax - y);
                DrawQuadUv(id, new Rect(x, y, w, h), uv.X, uv.Y, uv.X + uv.Width * w / tile.X, uv.Y + uv.Height * h / tile.Y, in m, item.Color);
            }
    }

    private void DrawFilled(in DrawItem item, in Matrix3x2 m)
    {
        var id = TextureId(item.Texture);
        var amount = Math.Clamp(item.FillAmount, 0f, 1f);
        if (amount <= 0) return;
        var r = item.LocalRect;
        var uv = item.Uv;
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var fromRight = item.FillOrigin == 1;
                var x = fromRight ? r.XMax - w : r.X;
                var u0 = uv.X + uv.Width * (x - r.X) / r.Width;
                var u1 = u0 + uv.Width * amount;
                DrawQuadUv(id, new Rect(x, r.Y, w, r.Height), u0, uv.Y, u1, uv.YMax, in m, item.Color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                var fromTop = item.FillOrigin == 1;
                var y = fromTop ? r.YMax - h : r.Y;
                var v0 = uv.Y + uv.Height * (y - r.Y) / r.Height;
                DrawQuadUv(id, new Rect(r.X, y, r.Width, h), uv.X, v0, uv.XMax, v0 + uv.Height * amount, in m, item.Color);
                break;
            }
            default:
                DrawRadial(id, in item, in m, amount);
                break;
        }
    }

    private void DrawRadial(uint id, in DrawItem item, in Matrix3x2 matrix, float amount)
    {
        var m = matrix;
        var r = item.LocalRect;
        var uv = item.Uv;
        var span = item.FillMethod switch { FillMethod.Radial90 => MathF.PI / 2, FillMethod.Radial180 => MathF.PI, _ => MathF.PI * 2 };
        var centre = item.FillMethod == FillMethod.Radial360 ? r.Center : new Vector2(r.X, r.Y);
        var start = item.FillOrigin * MathF.PI / 2 + (item.FillMethod == FillMethod.Radial360 ? MathF.PI / 2 : 0);
        var dir = item.FillClockwise ? -1f : 1f;
        var steps = Math.Max(2, (int)(48 * amount * span / (MathF.PI * 2)));
        var radius = MathF.Max(r.Width, r.Height) * 1.5f;
        var (cr, cg, cb, ca) = item.Color.ToBytes();
        EndRun();
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Sent?.BeginVertices((int)DrawMode.Triangles, id);
        Rlgl.Color4ub(cr, cg, cb, ca);
        for (var s = 0; s < steps; s++)
        {
            var a0 = start + dir * span * amount * s / steps;
            var a1 = start + dir * span * amount * (s + 1) / steps;
            Vertex(centre);
            Vertex(Clip(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius));
            Vertex(Clip(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius));
        }
        Rlgl.End();
        Sent?.EndVertices();
        Rlgl.SetTexture(0);
        DrawCalls++;

        Vector2 Clip(Vector2 p)
        {
            // Pull the far point back to the rectangle's edge along its ray from the centre.
            var d = p - centre;
            var t = 1f;
            if (d.X > 0) t = MathF.Min(t, (r.XMax - centre.X) / d.X);
            if (d.X < 0) t = MathF.Min(t, (r.X - centre.X) / d.X);
            if (d.Y > 0) t = MathF.Min(t, (r.YMax - centre.Y) / d.Y);
            if (d.Y < 0) t = MathF.Min(t, (r.Y - centre.Y) / d.Y);
            return centre + d * MathF.Max(0, t);
        }

        void Vertex(Vector2 local)
        {
            var u = uv.X + uv.Width * (local.X - r.X) / r.Width;
            var v = uv.Y + uv.Height * (local.Y - r.Y) / r.Height;
            var w = Vector2.Transform(local, m);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(w.X, w.Y);
            Sent?.AddVertex(w, new Vector2(u, v), new RColor(cr, cg, cb, ca));
        }
    }

    private void DrawLine(RenderList list, in DrawItem item, in Matrix3x2 viewMatrix)
    {
        var view = viewMatrix;
        var points = list.GetPoints(in item);
        if (points.Length < 2) return;
        var id = TextureId(item.Texture);
        var segments = item.Loop ? points.Length : points.Length - 1;
        var scale = new Vector2(view.M11, view.M12).Length();
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Sent?.BeginVertices((int)DrawMode.Quads, id);
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var t0 = (float)i / segments;
            var t1 = (float)(i + 1) / segments;
            var w0 = (item.StartWidth + (item.EndWidth - item.StartWidth) * t0) * 0.5f;
            var w1 = (item.StartWidth + (item.EndWidth - item.StartWidth) * t1) * 0.5f;
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            // Extend each segment by half its width so joints close.
            var ext = Vector2.Normalize(d);
            var a0 = a - ext * w0 * (i > 0 || item.Loop ? 1 : 0);
            var b1 = b + ext * w1 * (i < segments - 1 || item.Loop ? 1 : 0);
            var c0 = EColor.LerpUnclamped(item.Color, item.EndColor, t0);
            var c1 = EColor.LerpUnclamped(item.Color, item.EndColor, t1);
            Corner(a0 + n * w0, c0, 0, 1);
            Corner(a0 - n * w0, c0, 0, 0);
            Corner(b1 - n * w1, c1, 1, 0);
            Corner(b1 + n * w1, c1, 1, 1);
        }
        Rlgl.End();
        Sent?.EndVertices();
        Rlgl.SetTexture(0);
        DrawCalls++;
        _ = scale;

        void Corner(Vector2 world, EColor c, float u, float v)
        {
            var p = Vector2.Transform(world, view);
            var (r, g, b, a) = c.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
            Sent?.AddVertex(p, new Vector2(u, v), new RColor(r, g, b, a));
        }
    }

    private void DrawMesh(in DrawItem item, in Matrix3x2 m)
    {
        var mesh = item.Mesh;
        if (mesh == null) return;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        var id = TextureId(item.Texture);
        // Textured triangles go to the batch as quads with the last corner doubled: a triangle draw after a
        // quad draw would start on the default texture.
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Sent?.BeginVertices((int)DrawMode.Quads, id);
        for (var j = 0; j < (tris.Length - tris.Length % 3) / 3 * 4; j++)
        {
            var k = tris[j / 4 * 3 + Math.Min(j % 4, 2)];
            if ((uint)k >= (uint)verts.Length) k = 0;
            var c = k < colors.Length ? colors[k] * item.Color : item.Color;
            var (r, g, b, a) = c.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            var uv = k < uvs.Length ? uvs[k] : Vector2.Zero;
            Rlgl.TexCoord2f(uv.X, uv.Y);
            var p = Vector2.Transform(verts[k], m);
            Rlgl.Vertex2f(p.X, p.Y);
            Sent?.AddVertex(p, uv, new RColor(r, g, b, a));
        }
        Rlgl.End();
        Sent?.EndVertices();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    private void DrawText(in DrawItem item, in Matrix3x2 m)
    {
        if (item.Font == null || string.IsNullOrEmpty(item.Text)) return;
        var glyphs = _texts.Get(in item, out var laidOut);
        // Pixels per local unit along the text's up axis (text stays upright; it is not rotated).
        var scale = new Vector2(m.M21, m.M22).Length();
        var color = ToRaylib(item.Color);
        if (laidOut)
            foreach (var g in glyphs) _fonts.Want(g.Font, g.Codepoint);
        foreach (var g in glyphs)
        {
            var em = g.Size * scale;
            if (em < 1f) continue;
            var font = g.Font;
            var lineEm = font.Ascent + font.Descent;
            var atlas = _fonts.Get(font, em * lineEm, g.Codepoint);
            var pen = Vector2.Transform(g.Position, m);
            var top = new Vector2(pen.X, pen.Y - font.Ascent * em);
            Raylib.DrawTextCodepoint(atlas, g.Codepoint, top, em * lineEm, color);
            Sent?.AddGlyph(new SentFrame.Glyph(atlas, g.Codepoint, top, em * lineEm, color));
        }
        DrawCalls++;
    }

    // ------------------------------------------------------------------ effects

    private EffectShader? BeginEffect(in DrawItem item, in Matrix3x2 view)
    {
        var effect = item.Effect!;
        var s = ShaderFor(effect.Name);
        if (s == null) return null;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(s.Shader);
        var mat = item.Material!;
        SetVec4(s, s.UvRect, new Vector4(item.Uv.X, item.Uv.Y, item.Uv.Width, item.Uv.Height));
        SetVec2(s, s.Resolution, new Vector2(_width, _height));
        var slot = 1;
        var properties = effect.Properties;
        for (var pi = 0; pi < properties.Count; pi++)
        {
            var p = properties[pi];
            var loc = s.Loc(p.Name);
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case MaterialPropertyKind.Float: SetFloat(s, loc, mat.GetFloat(p.Name)); break;
                case MaterialPropertyKind.Color:
                    var c = mat.GetColor(p.Name);
                    SetVec4(s, loc, new Vector4(c.R, c.G, c.B, c.A));
                    break;
                case MaterialPropertyKind.Vector: SetVec4(s, loc, mat.GetVector(p.Name)); break;
                case MaterialPropertyKind.Texture:
                    if (p.Name == "_MainTex") break;
                    var t = mat.GetTexture(p.Name);
                    var id = t is RenderTarget { IsCreated: false } ? _whiteId : TextureId(t);
                    var rt = new RTexture { Id = id, Width = t?.Width ?? 1, Height = t?.Height ?? 1, Mipmaps = 1 };
                    if (t == null) rt.Id = BlackTexture();
                    Raylib.SetShaderValueTexture(s.Shader, loc, rt);
                    slot++;
                    break;
            }
        }
        if (effect.Name == MaterialEffect.VerticalGradient)
        {
            // Heights are world y: carry them to window pixels from the bottom, as gl_FragCoord counts.
            var y0 = Vector2.Transform(new Vector2(0, mat.GetFloat("_StartHeight")), view).Y;
            var y1 = Vector2.Transform(new Vector2(0, mat.GetFloat("_EndHeight")), view).Y;
            SetFloat(s, s.Loc("_StartY"), _height - y0);
            SetFloat(s, s.Loc("_EndY"), _height - y1);
        }
        return s;
    }

    private uint _blackId;

    private uint BlackTexture()
    {
        if (_blackId != 0) return _blackId;
        byte black = 0;
        _blackId = Rlgl.LoadTexture(&black, 1, 1, PixelFormat.UncompressedGrayscale, 1);
        return _blackId;
    }

    private EffectShader? ShaderFor(string name)
    {
        if (_shaders.TryGetValue(name, out var cached)) return cached;
        var source = name switch
        {
            MaterialEffect.PageCurl => EffectShaders.PageCurl,
            MaterialEffect.MaskByTexture => EffectShaders.MaskByTexture,
            MaterialEffect.CircleWipe => EffectShaders.CircleWipe,
            MaterialEffect.VerticalGradient => EffectShaders.VerticalGradient,
            _ => null,
        };
        EffectShader? result = null;
        if (source != null)
        {
            var shader = Raylib.LoadShaderFromMemory(null!, source);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            {
                result = new EffectShader { Shader = shader };
                result.UvRect = result.Loc("_UvRect");
                result.Resolution = result.Loc("_Resolution");
            }
        }
        if (result == null && _reportedEffects.Add(name))
            LogConsole.Error($"[RaylibRenderer] no shader for effect '{name}'; drawing it plainly");
        _shaders[name] = result;
        return result;
    }

    private static void SetFloat(EffectShader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Float);
    }

    private static void SetVec2(EffectShader s, int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    private static void SetVec4(EffectShader s, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Writes what the window holds: a line <c>texture WIDTH HEIGHT rgba|r8 NAME</c> for each uploaded texture and
    /// <c>font SIZE CODEPOINTS PATH</c> for each glyph atlas (codepoints in hex, comma-separated; the font's
    /// resource path). The memory benchmark's bare raylib window loads the same.
    /// </summary>
    public void WriteHeld(TextWriter w)
    {
        foreach (var t in _textures)
            w.WriteLine($"texture {t.Texture.Width} {t.Texture.Height} {(t.Format == TextureFormat.R8 ? "r8" : "rgba")} {t.Name}");
        foreach (var (path, size, codepoints) in _fonts.Held())
            w.WriteLine($"font {size} {string.Join(',', codepoints.Select(c => c.ToString("x", System.Globalization.CultureInfo.InvariantCulture)))} {path}");
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var s in _shaders.Values)
            if (s != null) Raylib.UnloadShader(s.Shader);
        _shaders.Clear();
        if (_warmMask != 0) Rlgl.UnloadTexture(_warmMask);
        _warmMask = 0;
        _fonts.Dispose();
    }
}
