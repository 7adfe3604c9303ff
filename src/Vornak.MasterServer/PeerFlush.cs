using System.Reflection;
using LiteNetLib;

namespace Vornak.MasterServer;

/// <summary>
/// Sends what one connection has queued, without LiteNetLib's update pass over every connection (at ten
/// thousand connections a pass costs one to three milliseconds, so one per answer would take the whole
/// thread). LiteNetLib keeps this step internal; the method names are those of the pinned package version,
/// and <see cref="Available"/> says whether they were found.
/// </summary>
internal static class PeerFlush
{
    private static readonly Action<LiteNetPeer>? UpdateChannels = Find("UpdateChannels");
    private static readonly Action<LiteNetPeer>? SendMerged = Find("SendMerged");

    public static bool Available => UpdateChannels != null && SendMerged != null;

    /// <summary>Sends the peer's queued packets now; only from the thread that runs the manager (manual mode).</summary>
    public static void Flush(LiteNetPeer peer)
    {
        UpdateChannels!(peer);
        SendMerged!(peer);
    }

    private static Action<LiteNetPeer>? Find(string name)
    {
        var method = typeof(LiteNetPeer).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return method?.ReturnType == typeof(void) ? method.CreateDelegate<Action<LiteNetPeer>>() : null;
    }
}
