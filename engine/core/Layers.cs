namespace Engine;

/// <summary>
/// The 32 named layers. Indices 0..31; unnamed layers have an empty name. The table can be extended at
/// run time (<see cref="Define"/>) but the names below are part of the scene data and stay where they are.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Ground = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Actor = 6;
    public const int TriggerItem = 7;
    public const int Stuff = 8;
    public const int Enemy = 9;
    public const int Item = 10;
    public const int Wall = 11;
    public const int Platform = 12;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Ground] = "Ground";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Actor] = "Actor";
        Names[TriggerItem] = "TriggerItem";
        Names[Stuff] = "Stuff";
        Names[Enemy] = "Enemy";
        Names[Item] = "Item";
        Names[Wall] = "Wall";
        Names[Platform] = "Platform";
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>Names a free layer (or renames one); returns its index.</summary>
    public static int Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
        return layer;
    }
}

/// <summary>A set of layers as bits.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names are logged and ignored.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        var v = 0;
        foreach (var n in names)
        {
            var l = Layers.NameToLayer(n);
            if (l < 0) LogConsole.Warning($"[LayerMask] unknown layer '{n}'");
            else v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
