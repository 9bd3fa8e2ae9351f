namespace Orvo.Pellix.Platform.Tools;

/// <summary>What the device facade asks of the platform. No operation throws; failures give the documented fallback.</summary>
public interface IDeviceAgent
{
    OrvoDeviceInfo? GetDeviceInfo();

    bool IsTablet();

    string GetAndroidAdvertiserId();

    string GetAndroidId();
}
