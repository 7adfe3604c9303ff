using System.Net;
using System.Net.Sockets;

namespace Vornak.Desktop;

/// <summary>Whether a host can listen on a UDP port, asked before the game starts hosting on it.</summary>
public static class HostPort
{
    /// <summary>True when nothing holds the port on IPv4 or IPv6, the two sockets a host opens.</summary>
    public static bool IsFree(int port)
    {
        if (port == 0) return true;
        return CanBind(new IPEndPoint(IPAddress.Any, port)) && (!Socket.OSSupportsIPv6 || CanBind(new IPEndPoint(IPAddress.IPv6Any, port)));
    }

    public static string InUseMessage(int port)
        => $"Cannot host: UDP port {port} is already in use (another game host may be running). Choose another port with --port N.";

    private static bool CanBind(IPEndPoint at)
    {
        try
        {
            using var socket = new Socket(at.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            if (at.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = false;
            socket.Bind(at);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
