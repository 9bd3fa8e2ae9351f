namespace Game.Scripts.Common;

/// <summary>Small text helpers shared by panels and level scripts.</summary>
public static class CommonUtility
{
    /// <summary>Whether <paramref name="str"/> holds a format placeholder brace ("{" or "}").</summary>
    public static bool IsValidStrFormat(string? str) => str != null && (str.Contains('{') || str.Contains('}'));
}
