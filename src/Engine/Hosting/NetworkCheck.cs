/*
 * Scans the machine's network interfaces and stops at the first that is up and neither loopback
 * nor tunnel.
 */
using System.Net.NetworkInformation;

namespace Engine;

internal static class NetworkCheck
{
    public static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        // Also reached when the listing throws NetworkInformationException, so a failed query
        // reads as no network.
        return false;
    }
}
