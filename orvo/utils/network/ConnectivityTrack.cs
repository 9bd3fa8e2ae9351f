namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>The active transports now and at the report before. Immutable.</summary>
public sealed class ConnectivityTrack
{
    public static readonly ConnectivityTrack Invalid = new(false, Array.Empty<NetworkConnection>(), Array.Empty<NetworkConnection>());

    public ConnectivityTrack(bool first, IReadOnlyList<NetworkConnection> lastActiveNetworks, IReadOnlyList<NetworkConnection> activeNetworks)
    {
        First = first;
        LastActiveNetworks = lastActiveNetworks;
        ActiveNetworks = activeNetworks;
    }

    /// <summary>True for the first report: there was no list before.</summary>
    public bool First { get; }

    public IReadOnlyList<NetworkConnection> LastActiveNetworks { get; }

    public IReadOnlyList<NetworkConnection> ActiveNetworks { get; }

    public NetworkConnection PrimaryNetwork => NetworkUtils.ExtractPrimaryNetwork(ActiveNetworks);

    public NetworkConnection LastPrimaryNetwork => NetworkUtils.ExtractPrimaryNetwork(LastActiveNetworks);

    /// <summary>The track after a report of <paramref name="newNetworks"/>.</summary>
    public ConnectivityTrack Update(IReadOnlyList<NetworkConnection> newNetworks)
    {
        ArgumentNullException.ThrowIfNull(newNetworks);
        return new ConnectivityTrack(ActiveNetworks.Count == 0, ActiveNetworks, newNetworks.ToArray());
    }

    public override string ToString() => string.Format("ConnectivityTrack{{{0} => {1}}}", LastPrimaryNetwork, PrimaryNetwork);
}
