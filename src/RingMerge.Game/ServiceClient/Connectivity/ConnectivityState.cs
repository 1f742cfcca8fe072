namespace RingMerge.Game.ServiceClient.Connectivity;

/// <summary>The online flag and its notice, behind <see cref="InternetConnectionController"/>'s static surface.</summary>
internal sealed class ConnectivityState
{
    public bool HasConnection;
    public NetworkReachability InternetReachability = NetworkReachability.NotReachable;
    public bool IsInitialized;
    public string PingTarget = InternetConnectionController.DefaultPingTarget;
    public Action<bool>? StatusChanged;
}
