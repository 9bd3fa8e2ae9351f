namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>The reserved item types.</summary>
public static class DetailsReservedType
{
    /// <summary>In-game currency.</summary>
    public const string Igc = "igc";

    public const string Igb = "igb";
}
