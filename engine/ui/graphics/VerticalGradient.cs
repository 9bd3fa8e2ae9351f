namespace Engine.UI;

/// <summary>Colours the graphic's vertices from <see cref="Bottom"/> at its lowest point to <see cref="Top"/> at its highest.</summary>
public class VerticalGradient : MeshEffect
{
    [Stored] private Color _top = Color.White;
    [Stored] private Color _bottom = Color.Black;

    public Color Top { get => _top; set { _top = value; SetDirty(); } }
    public Color Bottom { get => _bottom; set { _bottom = value; SetDirty(); } }

    /// <summary>Keeps the vertex colour and multiplies the gradient in, instead of replacing it.</summary>
    [field: Stored] public bool Multiply { get; set; }

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled || stream.Count == 0) return;
        var bottom = float.MaxValue;
        var top = float.MinValue;
        for (var i = 0; i < stream.Count; i++)
        {
            var y = stream[i].Position.Y;
            if (y < bottom) bottom = y;
            if (y > top) top = y;
        }
        var h = top - bottom;
        for (var i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            // A flat mesh has no height to spread over; it takes the bottom colour.
            var t = h > 0 ? Math.Clamp((v.Position.Y - bottom) / h, 0f, 1f) : 0f;
            var c = Color.LerpUnclamped(_bottom, _top, t);
            v.Color = Multiply ? v.Color * c : c;
            stream[i] = v;
        }
    }
}
