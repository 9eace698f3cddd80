using System.Net.NetworkInformation;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// The device's internet reachability. It only says whether some network interface is up, not that a
/// given host answers. A runtime can pin the answer (tests turn the network "off" this way); the pinned
/// value belongs to that runtime alone.
/// </summary>
public static class InternetReachability
{
    private static readonly RuntimeLocal<NetworkReachability?> pinned = new();

    /// <summary>The pinned answer of the current runtime, or null when the real interfaces are asked.</summary>
    public static NetworkReachability? Override
    {
        get => Runtime.CurrentOrNull is null ? null : pinned.Value;
        set => pinned.Value = value;
    }

    public static NetworkReachability Current => Override ?? Detect();

    public static bool IsReachable => Current != NetworkReachability.NotReachable;

    private static NetworkReachability Detect()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                // Virtual interfaces on Linux often report Unknown although they carry traffic.
                if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    continue;
                }
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
