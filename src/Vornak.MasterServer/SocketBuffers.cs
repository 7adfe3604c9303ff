using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Vornak.MasterServer;

/// <summary>
/// Widens the kernel buffers of a started <see cref="NetManager"/>'s UDP socket. LiteNetLib asks for 1 MB; at
/// thousands of connections (each host pings every second) that holds a fifth of a second of datagrams, and a
/// receive thread starved that long on a busy machine loses the rest in the kernel. The kernel caps the size at
/// net.core.rmem_max / wmem_max, so the granted sizes are reported rather than assumed.
/// </summary>
internal static class SocketBuffers
{
    // LiteNetLib keeps its socket private; the field name is that of the pinned package version.
    private static readonly FieldInfo? SocketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>The sizes the kernel granted, or null when the socket could not be reached.</summary>
    public static (int Receive, int Send)? Widen(NetManager manager, int bytes)
    {
        if (SocketField?.GetValue(manager) is not Socket socket) return null;
        try
        {
            socket.ReceiveBufferSize = bytes;
            socket.SendBufferSize = bytes;
            return (socket.ReceiveBufferSize, socket.SendBufferSize);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
