using System.Security.Cryptography;
using Vornak.Engine;
using Vornak.Game.Server;

namespace Vornak.Game.Session;

/// <summary>
/// The proof of a player's identity at the join, on the session object of every peer. The host sends each
/// joiner a fresh nonce ("identityChallenge"); before the client first names its identity (its record
/// request), it answers with its device key's public half and signature ("proveIdentity"). The host pins the
/// first key that proves an identity (<see cref="KeyPins"/>); from then on only a peer that proves that same
/// key has that identity's admin rights. The identity still names the player's record for everyone, as peers
/// and stored records rely on: a peer that proves another key or none (an older build, a profile copied without
/// its key) plays under it, never as an admin.
/// </summary>
public sealed class DeviceProof : Behaviour, INetworkEventHandler
{
    private const int NonceBytes = 32;

    // On the host: each connected client's nonce, and the key it proved with it.
    private readonly Dictionary<NetworkPeer, string> nonces = new();
    private readonly Dictionary<NetworkPeer, string> provenKeys = new();
    private KeyPins? pins;

    // On a client: the host's nonce for this connection, and whether it was answered.
    private string nonce = "";
    private bool answered;

    private NetworkView? View => GetComponent<NetworkView>();

    /// <summary>The host's pinned keys, read from its profile on first use.</summary>
    public KeyPins Pins => pins ??= new KeyPins(Engine.Preferences, Engine.Log.Write);

    public static DeviceProof? Find(Engine.Engine engine) => engine.Scene.FindObjectOfType<DeviceProof>();

    public void OnPeerConnected(NetworkPeer peer)
    {
        if (!Engine.Network.IsServer || View == null) return;
        var challenge = Convert.ToBase64String(RandomNumberGenerator.GetBytes(NonceBytes));
        nonces[peer] = challenge;
        provenKeys.Remove(peer);
        View.Call(nameof(identityChallenge), peer, challenge);
    }

    public void OnPeerDisconnected(NetworkPeer peer)
    {
        nonces.Remove(peer);
        provenKeys.Remove(peer);
    }

    public void OnDisconnectedFromServer(NetworkDisconnection how)
    {
        nonce = "";
        answered = false;
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void identityChallenge(string challenge)
    {
        if (Engine.Network.IsServer || challenge.Length is 0 or > DeviceKey.MaxProofText) return;
        nonce = challenge;
        answered = false;
    }

    /// <summary>Client: proves this device's key to the host, once a connection, before the identity is first named.</summary>
    public void AnswerChallenge()
    {
        if (!Engine.Network.IsClient || answered || nonce.Length == 0 || View == null) return;
        answered = true;
        using var key = DeviceKey.Load(Engine.Preferences, Engine.Log.Write);
        View.Call(nameof(proveIdentity), RemoteTarget.Server, key.PublicKey, key.Sign(nonce));
    }

    [RemoteCall]
    public void proveIdentity(string publicKey, string signature, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer) return;
        var peer = info.Sender;
        if (!nonces.TryGetValue(peer, out var challenge) || provenKeys.ContainsKey(peer)) Refuse(peer, "it was not asked for one");
        else if (!DeviceKey.Verifies(publicKey, challenge, signature)) Refuse(peer, "its signature does not verify");
        else provenKeys[peer] = publicKey;
    }

    private void Refuse(NetworkPeer peer, string why)
        => Engine.Log.WriteLimited("device proof", peer.Number, $"Refused the device proof of peer {peer}: {why}.");

    /// <summary>
    /// Host: a peer names the identity it plays under. An identity no key proved yet is pinned to the key this
    /// peer proved, if any; one pinned to another key is logged once, and the peer plays without its admin rights.
    /// </summary>
    public void Claim(NetworkPeer peer, string uid)
    {
        if (!Engine.Network.IsServer || uid.Length == 0) return;
        provenKeys.TryGetValue(peer, out var proven);
        var pinned = Pins.For(uid);
        if (pinned == null)
        {
            if (proven != null) Pins.Pin(uid, proven);
            return;
        }
        if (pinned == proven) return;
        Engine.Log.WriteLimited("identity claim", peer.Number,
            $"Peer {peer} goes by identity {uid} without its device key (it proved {(proven == null ? "none" : "another")}): it plays, never as an admin.");
    }

    /// <summary>Host: whether the peer proved the key pinned to this identity.</summary>
    public bool Proves(NetworkPeer peer, string uid)
        => uid.Length > 0 && provenKeys.TryGetValue(peer, out var proven) && Pins.For(uid) == proven;
}
