using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>Whether this device can be reached from the internet directly, which decides whether a host needs NAT introduction.</summary>
public static class PublicAddress
{
    /// <summary>True when one of the device's IPv4 addresses is a public one.</summary>
    public static bool DeviceHasOne()
    {
        try
        {
            return NetUtils.GetLocalIpList(LocalAddrType.IPv4).Any(text => IPAddress.TryParse(text, out var ip) && IsPublic(ip));
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Not loopback, private (10/8, 172.16/12, 192.168/16), shared (100.64/10), link-local or unspecified.</summary>
    public static bool IsPublic(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = address.GetAddressBytes();
        return !(b[0] == 0 || b[0] == 10 || b[0] == 127 || b[0] >= 224
                 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
                 || (b[0] == 192 && b[1] == 168)
                 || (b[0] == 169 && b[1] == 254)
                 || (b[0] == 100 && b[1] >= 64 && b[1] <= 127));
    }
}
