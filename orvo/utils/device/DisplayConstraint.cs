namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>Which orientations each device type may use, and the orientation a request ends up with.</summary>
public sealed class DisplayConstraint
{
    private readonly Dictionary<DeviceType, int> _capabilities;

    public DisplayConstraint(IDictionary<DeviceType, int> capabilities)
        => _capabilities = new Dictionary<DeviceType, int>(capabilities ?? throw new ArgumentNullException(nameof(capabilities)));

    public static DisplayConstraint Fully() => new(new Dictionary<DeviceType, int>
    {
        [DeviceType.Mobile] = OrientationCapability.Fully,
        [DeviceType.Tablet] = OrientationCapability.Fully,
    });

    /// <summary>The type's bits; 1 (portrait) when absent, and portrait added to a value with neither bit.</summary>
    public int GetCapabilities(DeviceType deviceType)
    {
        if (!_capabilities.TryGetValue(deviceType, out var caps)) return OrientationCapability.Portrait;
        if ((caps & OrientationCapability.Fully) == 0) caps |= OrientationCapability.Portrait;
        return caps;
    }

    public DisplayOrientation Validate(DeviceType deviceType, DisplayOrientation requested)
    {
        var caps = GetCapabilities(deviceType);
        var result = caps == OrientationCapability.Landscape ? DisplayOrientation.Landscape : DisplayOrientation.Portrait;
        if ((caps & (int)requested) != 0 || caps == OrientationCapability.Fully) result = (DisplayOrientation)((int)requested & 3);
        return result;
    }
}
