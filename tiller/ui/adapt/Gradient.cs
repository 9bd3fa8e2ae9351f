using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// Replaces the colours of a graphic's vertices with a vertical blend from <see cref="bottomColor"/> at the
/// lowest vertex to <see cref="topColor"/> at the highest, per 8-bit channel. A flat mesh takes the bottom colour.
/// </summary>
public class Gradient : MeshEffect
{
    public Color topColor = Color.FromBytes(255, 255, 255, 255);
    public Color bottomColor = Color.FromBytes(0, 0, 0, 255);

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        ModifyVertices(stream);
    }

    public void ModifyVertices(List<UIVertex> vertices)
    {
        if (vertices.Count == 0) return;
        var bottom = vertices[0].Position.Y;
        var top = bottom;
        for (var i = 1; i < vertices.Count; i++)
        {
            var y = vertices[i].Position.Y;
            if (y < bottom) bottom = y;
            else if (y > top) top = y;
        }
        var (br, bg, bb, ba) = bottomColor.ToBytes();
        var (tr, tg, tb, ta) = topColor.ToBytes();
        var height = top - bottom;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var t = height > 0 ? Math.Clamp((v.Position.Y - bottom) / height, 0f, 1f) : 0f;
            v.Color = Color.FromBytes(Channel(br, tr, t), Channel(bg, tg, t), Channel(bb, tb, t), Channel(ba, ta, t));
            vertices[i] = v;
        }
    }

    private static byte Channel(byte from, byte to, float t) => (byte)(from + t * (to - from));
}
