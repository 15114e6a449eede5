using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Ironfold.Engine.Platform;

/// <summary>Which kind of network, if any, the machine can reach.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Reports network reachability. It says whether a network is there, not whether a server answers.</summary>
public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}

/// <summary>
/// Reachability from the machine's network interfaces: any interface that is up and is not the
/// loopback counts, mobile broadband as carrier data. The answer is kept for two seconds so that
/// asking every frame costs nothing.
/// </summary>
public sealed class SystemNetworkStatus : INetworkStatus
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(2);
    private NetworkReachability cached;
    private long checkedAt;
    private bool hasValue;

    public NetworkReachability Reachability
    {
        get
        {
            if (hasValue && Stopwatch.GetElapsedTime(checkedAt) < CacheFor) return cached;
            cached = Query();
            checkedAt = Stopwatch.GetTimestamp();
            hasValue = true;
            return cached;
        }
    }

    private static NetworkReachability Query()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                        break;
                    default:
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}

/// <summary>A network status for tests: whatever it is set to.</summary>
public sealed class FixedNetworkStatus(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork) : INetworkStatus
{
    public NetworkReachability Reachability { get; set; } = reachability;
}
