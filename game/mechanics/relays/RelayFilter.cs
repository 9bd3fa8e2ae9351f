namespace Game;

/// <summary>The layer test shared by the contact relays and the trap and water components.</summary>
internal static class RelayFilter
{
    /// <summary>The layer number, taken modulo 32, selects one bit of the mask; an empty mask passes nothing.</summary>
    public static bool InMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
