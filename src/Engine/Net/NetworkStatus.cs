using System.Net.NetworkInformation;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// The device's access to the internet. It only says whether some network interface is up, not that a
/// given host answers. A runtime can pin the answer (tests turn the network "off" this way); the pinned
/// value belongs to that runtime alone.
/// </summary>
public static class NetworkStatus
{
    private static readonly RuntimeLocal<NetworkAccess?> Pinned = new();

    /// <summary>The pinned answer of the current runtime, or null when the real interfaces are asked.</summary>
    public static NetworkAccess? Override
    {
        get => Runtime.CurrentOrNull is null ? null : Pinned.Value;
        set => Pinned.Value = value;
    }

    public static NetworkAccess Current => Override ?? Detect();

    public static bool HasAccess => Current != NetworkAccess.None;

    private static NetworkAccess Detect()
    {
        try
        {
            var best = NetworkAccess.None;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                // Virtual interfaces on Linux often report Unknown although they carry traffic.
                if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    best = NetworkAccess.MobileData;
                    continue;
                }
                return NetworkAccess.LocalNetwork;
            }
            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkAccess.None;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkAccess.None;
        }
    }
}
