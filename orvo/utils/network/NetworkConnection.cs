namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>A network transport; the member names are the status strings of the connectivity plugin.</summary>
public enum NetworkConnection
{
    Bluetooth = 0,
    Wifi = 1,
    Ethernet = 2,
    Mobile = 3,
    None = 4,
    VPN = 5,
    Other = 6,
}
