using Engine.UI;

namespace Tiller;

/// <summary>
/// An outline of eight shadows around the graphic: the four diagonals, then left, right, down and up, with the
/// graphic itself drawn above them. Colour, distance and the use of the graphic's alpha are the shadow's.
/// </summary>
public class BetterOutline : Shadow
{
    private const float Diagonal = 0.707f;

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var n = stream.Count;
        if (n == 0) return;
        var d = EffectDistance;
        // Each pass turns the current top copy into one shadow and appends a fresh copy above it.
        var pass = 0;
        void Pass(float dx, float dy)
        {
            AppendShadow(stream, pass * n, (pass + 1) * n, dx, dy);
            pass++;
        }
        Pass(-Diagonal * d.X, -Diagonal * d.Y);
        Pass(-Diagonal * d.X, Diagonal * d.Y);
        Pass(Diagonal * d.X, -Diagonal * d.Y);
        Pass(Diagonal * d.X, Diagonal * d.Y);
        Pass(-d.X, 0);
        Pass(d.X, 0);
        Pass(0, -d.Y);
        Pass(0, d.Y);
    }
}
