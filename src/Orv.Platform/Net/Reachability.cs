/*
 * Classifies the device's connection by scanning its network interfaces, unless fixedAnswer
 * overrides the result. Each read of internetReachability without an override scans again, and no
 * host is contacted, so the answer tells of links that are up, not of a server that responds.
 */
using System.Net.NetworkInformation;

namespace Orv.Platform.Net;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What kind of network the device has, from its interfaces that are up.</summary>
public static class Reachability
{
    /// <summary>When set, answered instead of asking the interfaces (tests, offline runs).</summary>
    public static NetworkReachability? fixedAnswer;

    public static NetworkReachability internetReachability => fixedAnswer ?? FromInterfaces();

    static NetworkReachability FromInterfaces()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }

        var best = NetworkReachability.NotReachable;
        foreach (var n in all)
        {
            if (n.OperationalStatus != OperationalStatus.Up) continue;
            switch (n.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    // Continues the foreach, not just the switch: with only loopback up the result
                    // stays NotReachable.
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    // Remembered but not returned, since a local network found later wins: PPP
                    // followed by Ethernet gives the local network.
                    best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    // Other types count as a local network, and no later interface could outrank
                    // it.
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return best;
    }
}
