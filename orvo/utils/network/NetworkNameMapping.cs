/*
 * NetworkUtils.ToNetworkName looks up the primary transport here and may append "-vpn", giving for
 * example "wifi-vpn".
 */
namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>The short names of the transports, as analytics reports them.</summary>
public static class NetworkNameMapping
{
    /// <summary>
    /// A new enum member needs an entry here, or ToNetworkName reports it as "none", like being
    /// offline.
    /// </summary>
    public static readonly IReadOnlyDictionary<NetworkConnection, string> Names = new Dictionary<NetworkConnection, string>
    {
        [NetworkConnection.Bluetooth] = "bluetooth",
        [NetworkConnection.Wifi] = "wifi",
        [NetworkConnection.Ethernet] = "ethernet",
        [NetworkConnection.Mobile] = "mobile",
        [NetworkConnection.None] = "none",
        [NetworkConnection.VPN] = "vpn",
        [NetworkConnection.Other] = "other",
    };
}
