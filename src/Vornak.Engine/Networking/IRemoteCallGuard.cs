namespace Vornak.Engine.Networking;

/// <summary>
/// A component that judges, on the server, what a client's call to its object says, beyond who may send
/// it (an origin far from the sender, more rays than any weapon fires). A refused call is neither run
/// nor relayed.
/// </summary>
public interface IRemoteCallGuard
{
    /// <summary>Null to let the call through; otherwise why it is refused, for the log.</summary>
    string? Refuse(string name, IReadOnlyList<object?> args, NetworkPeer sender);
}
