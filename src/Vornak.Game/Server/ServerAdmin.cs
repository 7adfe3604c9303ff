using System.Net;
using Vornak.Engine;
using Vornak.Game.Persistence;
using Vornak.Game.Score;
using Vornak.Game.Session;

namespace Vornak.Game.Server;

/// <summary>
/// A dedicated host's operation, on its session object: the ban list (refused at the door by address and
/// removed by identity once a player names its record), the message of the day, saves at the configured
/// interval, and the console commands, typed on the host's standard input or by an admin in the chat.
/// </summary>
public sealed class ServerAdmin : Behaviour, INetworkEventHandler
{
    /// <summary>How often connected players are checked against the bans and greeted.</summary>
    private const float CheckInterval = 0.5f;

    public ServerSettings Settings = new();

    private readonly HashSet<NetworkPeer> greeted = new();
    private float checkedAt;
    private float savedAt;
    private double startedAt;

    public BanList Bans { get; private set; } = null!;

    public ServerConsole Console { get; private set; } = null!;

    /// <summary>Seconds since the host started.</summary>
    public double Uptime => Time.RealtimeSinceStartup - startedAt;

    protected override void Awake()
    {
        startedAt = Time.RealtimeSinceStartup;
        Bans = new BanList(Engine.Preferences, Engine.Log.Write);
        Console = new ServerConsole(this);
        Engine.Network.AddressRefusal = address => Bans.ForAddress(address)?.Message(DateTime.UtcNow);
    }

    protected override void OnDestroy()
    {
        if (Engine.Network.AddressRefusal != null) Engine.Network.AddressRefusal = null;
    }

    internal GameManager? Session => GetComponent<GameManager>();
    internal ScoreManager? Score => GetComponent<ScoreManager>();
    internal ChatLog? Chat => GetComponent<ChatLog>();
    internal DeviceProof? Proof => GetComponent<DeviceProof>();
    internal PlayerSave? Records => Scene.FindObjectsOfType<PlayerSave>().FirstOrDefault(s => s.GetComponent<NetworkView>() != null);

    /// <summary>The identity a connected player named with its record, or empty before it has.</summary>
    internal string UidOf(NetworkPeer peer) => PlayerSave.IdentityOf(Records?.KeyOf(peer) ?? "");

    protected override void Update()
    {
        if (!Engine.Network.IsServer) return;
        if (Time.Now >= checkedAt + CheckInterval)
        {
            checkedAt = Time.Now;
            CheckPlayers();
        }
        if (Settings.SaveInterval is { } interval && Time.Now >= savedAt + interval)
        {
            savedAt = Time.Now;
            SaveAll();
        }
    }

    private void CheckPlayers()
    {
        foreach (var connection in Engine.Network.Connections)
        {
            var peer = connection.Peer;
            string uid = UidOf(peer);
            if (uid.Length == 0) continue;
            if (Bans.ForUid(uid) is { } ban)
            {
                Engine.Log.Write($"Removed peer {peer}: its identity is banned.");
                Engine.Network.Kick(peer, ban.Message(DateTime.UtcNow));
                continue;
            }
            // Greeted once the player is in the world, where the chat shows.
            if (greeted.Add(peer) && Settings.MessageOfTheDay is { Length: > 0 } motd)
                Chat?.Tell(peer, "<color=orange>" + PlayerText.Shown(motd, ChatLog.MaxLineLength * 3) + "</color>");
        }
    }

    /// <summary>Writes every player's record and the placed objects now; how many records.</summary>
    public int SaveAll()
    {
        var records = Records;
        int before = records?.RecordsWritten ?? 0;
        records?.WriteConnectedRecords();
        GetComponent<SceneSave>()?.SaveObjectPlacing();
        return (records?.RecordsWritten ?? 0) - before;
    }

    /// <summary>An admin is a peer that named an admin's identity and proved the device key pinned to it.</summary>
    public bool IsAdmin(NetworkPeer peer)
    {
        string uid = UidOf(peer);
        if (uid.Length == 0 || !Settings.Admins.Contains(uid)) return false;
        if (Proof?.Proves(peer, uid) == true) return true;
        Engine.Log.WriteLimited("unproven admin", peer.Number, $"Refused admin rights to peer {peer} (identity {uid}): it did not prove the device key of that identity.");
        return false;
    }

    /// <summary>A chat line that began with "/": an admin's command, answered to that admin alone; true when it was taken.</summary>
    public bool FromChat(NetworkPeer sender, string command)
    {
        if (!IsAdmin(sender))
        {
            Chat?.Tell(sender, "<color=gray>Only the host's admins may give commands.</color>");
            return true;
        }
        Engine.Log.Write($"Admin {UidOf(sender)} (peer {sender}): {command}");
        foreach (var line in Console.Run(command, sender))
            Chat?.Tell(sender, "<color=gray>" + RichText.Escape(line) + "</color>");
        return true;
    }

    public void OnPeerDisconnected(NetworkPeer player) => greeted.Remove(player);

    /// <summary>Whether a typed target names this address.</summary>
    internal static bool IsAddress(string text, out IPAddress address) => IPAddress.TryParse(text, out address!) && text.Contains('.') | text.Contains(':');
}
