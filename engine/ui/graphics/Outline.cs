namespace Engine.UI;

/// <summary>A shadow in four directions (left-down, left-up, right-down, right-up) around the graphic.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var n = stream.Count;
        var d = EffectDistance;
        // Each pass turns the current top copy into one shadow and appends a fresh copy above it.
        AppendShadow(stream, 0, n, -d.X, -d.Y);
        AppendShadow(stream, n, 2 * n, -d.X, d.Y);
        AppendShadow(stream, 2 * n, 3 * n, d.X, -d.Y);
        AppendShadow(stream, 3 * n, 4 * n, d.X, d.Y);
    }
}
