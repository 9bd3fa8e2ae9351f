using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a copy of the graphic's triangles behind it, moved by <see cref="EffectDistance"/> and tinted.</summary>
public class Shadow : MeshEffect
{
    [Stored] private Color _effectColor = new(0, 0, 0, 0.5f);
    [Stored] private Vector2 _effectDistance = new(1, -1);
    [Stored] private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set { _effectColor = value; SetDirty(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; SetDirty(); } }
    /// <summary>Multiplies the effect colour's alpha by each vertex's alpha.</summary>
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; SetDirty(); } }

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var n = stream.Count;
        AppendShadow(stream, 0, n, _effectDistance.X, _effectDistance.Y);
    }

    /// <summary>
    /// Copies the range [start, end) to the end of the stream and turns the range itself into the shadow,
    /// so the untouched copy draws above it.
    /// </summary>
    protected void AppendShadow(List<UIVertex> stream, int start, int end, float dx, float dy)
    {
        for (var i = start; i < end; i++)
        {
            var v = stream[i];
            stream.Add(v);
            var c = _effectColor;
            if (_useGraphicAlpha) c = c with { A = c.A * v.Color.A };
            v.Color = c;
            v.Position += new Vector2(dx, dy);
            stream[i] = v;
        }
    }
}
