namespace Vornak.Engine.Networking;

/// <summary>
/// What one client may keep on the server for everyone else: live network-created objects (counted both
/// as creations and as the scene objects they bring) and buffered calls (count and bytes), which every
/// late joiner is sent. The numbers are far above what a player makes in play (a character, a few hundred
/// placed or dropped things with a tag or two each); they stop a client that tries to fill the host.
/// </summary>
public sealed class ClientLimits
{
    public int MaxCreatedObjects { get; set; } = 1024;

    /// <summary>Scene objects in the client's live creations, every part of each hierarchy counted.</summary>
    public int MaxCreatedSceneObjects { get; set; } = 4096;

    public int MaxBufferedCalls { get; set; } = 512;

    public long MaxBufferedBytes { get; set; } = 512 * 1024;
}

/// <summary>
/// Which templates only the server network-creates: what players can gain (world items, backpacks) and
/// what the game's own flow makes (a blast). A client's own local copy of one is never made either, so a
/// refused creation leaves no object on any peer.
/// </summary>
public sealed class CreateRules
{
    private readonly HashSet<string> serverOnly = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<NetworkPeer, System.Numerics.Vector3, bool>> clientChecks = new(StringComparer.Ordinal);
    private HashSet<string>? clientTemplates;

    public void ServerOnly(string template) => serverOnly.Add(template);

    /// <summary>
    /// A template clients create (their own character, what they use up). Once any is named, the named ones and
    /// those with a <see cref="ClientCheck"/> are all a client may create: cars, creatures, cover and placed pieces
    /// are the host's, so a client cannot drop a car on someone or wall a player in.
    /// </summary>
    public void ClientTemplate(string template) => (clientTemplates ??= new HashSet<string>(StringComparer.Ordinal)).Add(template);

    /// <summary>Lets clients create the template again (a test's modified client, content that changes its mind).</summary>
    public void AnyPeer(string template)
    {
        serverOnly.Remove(template);
        clientTemplates?.Add(template);
    }

    public bool IsServerOnly(string template)
        => serverOnly.Contains(template) || (clientTemplates != null && !clientTemplates.Contains(template) && !clientChecks.ContainsKey(template));

    /// <summary>A client may create the template only when the check, asked on the server at each creation, says yes (a thrown grenade the host let it use).</summary>
    public void ClientCheck(string template, Func<NetworkPeer, bool> allowed) => clientChecks[template] = (client, _) => allowed(client);

    /// <summary>As <see cref="ClientCheck(string, Func{NetworkPeer, bool})"/>, told where the client creates it (a throw starts at the thrower's hand).</summary>
    public void ClientCheck(string template, Func<NetworkPeer, System.Numerics.Vector3, bool> allowed) => clientChecks[template] = allowed;

    /// <summary>Asked on the server of every client creation, whatever the template (a client still in a level the host has left).</summary>
    public Func<NetworkPeer, bool>? EveryClientCheck { get; set; }

    /// <summary>Whether a client may create the template now: never a server-only one, and a checked one only when its check agrees.</summary>
    public bool ClientMay(string template, NetworkPeer client, System.Numerics.Vector3 position = default)
        => !serverOnly.Contains(template) && (EveryClientCheck == null || EveryClientCheck(client))
           && (!clientChecks.TryGetValue(template, out var check) || check(client, position));
}

/// <summary>What one peer holds in the server's replay buffer right now.</summary>
internal sealed class BufferUsage
{
    public int Creates;
    public int SceneObjects;
    public int Calls;
    public long CallBytes;

    public bool IsEmpty => Creates == 0 && Calls == 0;
}
