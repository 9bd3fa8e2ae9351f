using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Kestrolan.Desktop;

/// <summary>
/// Everything the renderer sent raylib for one frame, in the order sent: clears, scissors, filled rectangles,
/// quads, glyphs and vertex runs (meshes, lines, radial fills). The host's bench records a frame of the game into
/// one and <see cref="Replay"/>s it through raylib's own calls, so that its baseline draws the same pixels as the
/// game. Draws with a shader effect are counted in <see cref="Unreplayed"/>: the pixel check shows what they miss.
/// </summary>
internal sealed class SentFrame
{
    public enum Kind : byte { Clear, BeginScissor, EndScissor, Rectangle, Quad, Glyph, Vertices }

    public readonly record struct Draw(Kind Kind, int Index);

    public readonly record struct Quad(RTexture Texture, Vector2 Tl, Vector2 Bl, Vector2 Br, Vector2 Tr, float U0, float V0, float U1, float V1, RColor Color);

    public readonly record struct Glyph(Font Atlas, int Codepoint, Vector2 At, float Size, RColor Color);

    public readonly record struct Box(int X, int Y, int Width, int Height, RColor Color);

    public readonly record struct Vertex(Vector2 Position, Vector2 Uv, RColor Color);

    /// <summary>A run of vertices: raylib's draw mode, its texture id, and where its vertices lie in <see cref="Points"/>.</summary>
    public readonly record struct Run(int Mode, uint Texture, int First, int Count);

    public readonly List<Draw> Draws = new();
    public readonly List<Quad> Quads = new();
    public readonly List<Glyph> Glyphs = new();
    public readonly List<Box> Boxes = new();
    public readonly List<Run> Runs = new();
    public readonly List<Vertex> Points = new();
    private int _runFirst = -1, _runMode;
    private uint _runTexture;

    public int Unreplayed { get; set; }

    public int Count(Kind kind) => Draws.Count(d => d.Kind == kind);

    public void Clear(RColor color)
    {
        Draws.Add(new Draw(Kind.Clear, Boxes.Count));
        Boxes.Add(new Box(0, 0, 0, 0, color));
    }

    public void BeginScissor(int x, int y, int w, int h)
    {
        Draws.Add(new Draw(Kind.BeginScissor, Boxes.Count));
        Boxes.Add(new Box(x, y, w, h, default));
    }

    public void EndScissor() => Draws.Add(new Draw(Kind.EndScissor, -1));

    public void Rectangle(int x, int y, int w, int h, RColor color)
    {
        Draws.Add(new Draw(Kind.Rectangle, Boxes.Count));
        Boxes.Add(new Box(x, y, w, h, color));
    }

    public void AddQuad(in Quad q)
    {
        Draws.Add(new Draw(Kind.Quad, Quads.Count));
        Quads.Add(q);
    }

    public void AddGlyph(in Glyph g)
    {
        Draws.Add(new Draw(Kind.Glyph, Glyphs.Count));
        Glyphs.Add(g);
    }

    public void BeginVertices(int mode, uint texture)
    {
        _runFirst = Points.Count;
        _runMode = mode;
        _runTexture = texture;
    }

    public void AddVertex(Vector2 position, Vector2 uv, RColor color)
    {
        if (_runFirst >= 0) Points.Add(new Vertex(position, uv, color));
    }

    public void EndVertices()
    {
        if (_runFirst < 0) return;
        Draws.Add(new Draw(Kind.Vertices, Runs.Count));
        Runs.Add(new Run(_runMode, _runTexture, _runFirst, Points.Count - _runFirst));
        _runFirst = -1;
    }

    /// <summary>
    /// The frame through raylib's own calls: DrawTexturePro a quad, DrawTextCodepoint a glyph, DrawRectangle a
    /// camera's background, scissor calls as sent, and raylib's immediate mode for the vertex runs. With
    /// <paramref name="leaveOut"/> at or above 0 that one draw is skipped (to show that the pixel check sees it).
    /// </summary>
    public void Replay(int leaveOut = -1)
    {
        var draws = Draws;
        for (var i = 0; i < draws.Count; i++)
        {
            if (i == leaveOut) continue;
            var d = draws[i];
            switch (d.Kind)
            {
                case Kind.Clear: Raylib.ClearBackground(Boxes[d.Index].Color); break;
                case Kind.BeginScissor:
                {
                    var b = Boxes[d.Index];
                    Raylib.BeginScissorMode(b.X, b.Y, b.Width, b.Height);
                    break;
                }
                case Kind.EndScissor: Raylib.EndScissorMode(); break;
                case Kind.Rectangle:
                {
                    var b = Boxes[d.Index];
                    Raylib.DrawRectangle(b.X, b.Y, b.Width, b.Height, b.Color);
                    break;
                }
                case Kind.Quad: ReplayQuad(Quads[d.Index]); break;
                case Kind.Glyph:
                {
                    var g = Glyphs[d.Index];
                    Raylib.DrawTextCodepoint(g.Atlas, g.Codepoint, g.At, g.Size, g.Color);
                    break;
                }
                case Kind.Vertices: ReplayRun(Runs[d.Index]); break;
            }
        }
    }

    private static void ReplayQuad(in Quad q)
    {
        // Texture rows go up from the bottom, so the quad's top edge samples v1 and its bottom edge v0. A mirrored
        // quad (its corners turn the other way) is drawn from its bottom-left corner, with the rows the other way.
        var across = q.Tr - q.Tl;
        var down = q.Bl - q.Tl;
        var mirrored = across.X * down.Y - across.Y * down.X < 0f;
        var origin = q.Tl;
        float top = q.V1, bottom = q.V0;
        if (mirrored)
        {
            origin = q.Bl;
            across = q.Br - q.Bl;
            down = q.Tl - q.Bl;
            (top, bottom) = (bottom, top);
        }
        var rot = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        var tw = q.Texture.Width;
        var th = q.Texture.Height;
        // raylib flips a source of negative width (its right edge becomes the left) and of negative height (it first
        // moves the source's top down by that height): the rectangle is set up so that the left, right, top and
        // bottom edges sample u0, u1, top and bottom.
        var x = q.U0 <= q.U1 ? q.U0 * tw : q.U1 * tw;
        var w = (q.U1 - q.U0) * tw;
        var y = top <= bottom ? top * th : bottom * th;
        var h = (bottom - top) * th;
        Raylib.DrawTexturePro(q.Texture, new Rectangle(x, y, w, h), new Rectangle(origin.X, origin.Y, across.Length(), down.Length()), Vector2.Zero, rot, q.Color);
    }

    private void ReplayRun(in Run run)
    {
        Rlgl.SetTexture(run.Texture);
        Rlgl.Begin(run.Mode);
        for (var i = run.First; i < run.First + run.Count; i++)
        {
            var v = Points[i];
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
