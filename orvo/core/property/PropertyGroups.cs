namespace Orvo.SDK.Framework.Core;

/// <summary>Property groups besides the default "orvo" (a stored format).</summary>
public static class PropertyGroups
{
    public const string UserProperty = "user_property";
}
