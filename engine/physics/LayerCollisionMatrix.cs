namespace Engine;

/// <summary>Which of the 32 layers collide with which; symmetric, all pairs on by default.
/// <see cref="Version"/> moves with every change so colliders can refresh their filters.</summary>
internal static class LayerCollisionMatrix
{
    private static readonly int[] Rows = new int[32];

    static LayerCollisionMatrix() => Reset();

    public static int Version { get; private set; }

    public static int Row(int layer) => (uint)layer < 32 ? Rows[layer] : 0;

    public static bool Get(int a, int b) => (uint)a < 32 && (uint)b < 32 && (Rows[a] & (1 << b)) != 0;

    public static void Set(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            Rows[a] |= 1 << b;
            Rows[b] |= 1 << a;
        }
        else
        {
            Rows[a] &= ~(1 << b);
            Rows[b] &= ~(1 << a);
        }
        Version++;
    }

    /// <summary>Sets every pair of <paramref name="layer"/>, keeping the matrix symmetric.</summary>
    public static void SetRow(int layer, int mask)
    {
        Check(layer);
        for (var other = 0; other < 32; other++)
        {
            var on = (mask & (1 << other)) != 0;
            if (on)
            {
                Rows[layer] |= 1 << other;
                Rows[other] |= 1 << layer;
            }
            else
            {
                Rows[layer] &= ~(1 << other);
                Rows[other] &= ~(1 << layer);
            }
        }
        Version++;
    }

    public static void Reset()
    {
        Array.Fill(Rows, -1);
        Version++;
    }

    private static void Check(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"[PhysicsWorld] layer {layer} is outside 0..31");
    }
}
