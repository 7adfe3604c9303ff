using System.Numerics;

namespace Vornak.Engine.Networking;

public sealed partial class NetworkSession
{
    private readonly Dictionary<NetworkViewId, NetworkView> views = new();
    private readonly HashSet<int> disabledGroups = new();
    private readonly HashSet<NetworkViewId> destroyedIds = new();
    private readonly Queue<NetworkViewId> destroyedOrder = new();
    private const int RememberedDestructions = 4096;
    private CreateMessage? instantiating;
    private string? numberingLevel;
    private int sceneCounter;
    private int nextCreatedNumber = 1;

    internal ServerBuffer Buffer { get; } = new();

    /// <summary>Number of buffered calls the server keeps for late joiners.</summary>
    public int BufferedCallCount => Buffer.CallCount;

    /// <summary>Prefix of the level being loaded: part of the IDs of the views placed in it.</summary>
    public int LevelPrefix { get; set; }

    public IEnumerable<NetworkView> Views => views.Values;

    public NetworkView? FindView(NetworkViewId id) => views.TryGetValue(id, out var view) && !view.IsDestroyed ? view : null;

    /// <summary>Calls and creations in a group whose sending is off are not transmitted (local effects still happen).</summary>
    public void SetSendingEnabled(int group, bool enabled)
    {
        if (enabled) disabledGroups.Remove(group);
        else disabledGroups.Add(group);
    }

    public bool IsSendingEnabled(int group) => !disabledGroups.Contains(group);

    // ---- view identity -----------------------------------------------------------------------------

    internal void OnViewAwake(NetworkView view)
    {
        if (view.ViewId.IsAssigned)
        {
            Register(view);
            return;
        }
        if (view.Settled) return;
        if (instantiating != null)
        {
            var root = view.Transform.Root.GameObject;
            // A creation step may itself copy some other template locally: that copy's views stay local.
            if (root.Name == instantiating.Template) AssignCreated(root, instantiating);
            else view.Settled = true;
            return;
        }
        var level = engine.Levels.BuildingLevelName;
        if (level != null)
        {
            NumberLevelViews(level);
            return;
        }
        // Made at run time without the network: a local view that never matches another peer's.
        view.Settled = true;
    }

    /// <summary>
    /// Numbers every unnumbered view in scene order. Every peer builds the same level in the same order,
    /// so the numbers agree; inactive objects count too, so activating one later changes nothing.
    /// </summary>
    private void NumberLevelViews(string level)
    {
        if (numberingLevel != level)
        {
            numberingLevel = level;
            sceneCounter = 0;
        }
        int scope = NetworkViewId.SceneScope(level, LevelPrefix);
        foreach (var go in engine.Scene.Objects.ToArray())
        {
            if (go.IsDestroyed) continue;
            foreach (var component in go.Components)
            {
                if (component is not NetworkView v || v.Settled || v.IsDestroyed) continue;
                // Outside the level's count, so the level's own views are numbered alike whether it holds one or not.
                v.Assign(v.SharedName is { } shared ? NetworkViewId.Shared(shared) : new NetworkViewId(scope, ++sceneCounter), NetworkPeer.Server);
                Register(v);
            }
        }
    }

    /// <summary>Network views this peer knows by ID (placed in the level and created over the network).</summary>
    public int ViewCount => views.Count;

    private void OnLevelLoaded(string level)
    {
        numberingLevel = null;
        if (IsServer) Buffer.ForgetSceneDestructions();
    }

    /// <summary>The views of a created hierarchy, in a fixed order, numbered from the creator's base ID.</summary>
    private void AssignCreated(GameObject root, CreateMessage create)
    {
        var list = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
        for (int i = 0; i < list.Length; i++)
        {
            var v = list[i];
            if (v.ViewId.IsAssigned) continue;
            v.Assign(new NetworkViewId(create.BaseId.Scope, create.BaseId.Number + i), create.Owner);
            v.Group = create.Group;
            Register(v);
        }
    }

    private void Register(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var existing) && existing != view && !existing.IsDestroyed)
        {
            Log.WriteLimited("shared view id", $"Two network views share ID {view.ViewId}: {existing.GameObject.Name} and {view.GameObject.Name}; keeping the first.");
            return;
        }
        views[view.ViewId] = view;
    }

    internal void OnViewDestroyed(NetworkView view)
    {
        if (view.ViewId.IsAssigned && views.TryGetValue(view.ViewId, out var registered) && ReferenceEquals(registered, view))
        {
            views.Remove(view.ViewId);
            ForgetStates(view.ViewId);
            if (IsServer) ForgetInterest(view.ViewId);
        }
    }

    // ---- network-created objects -------------------------------------------------------------------

    /// <summary>
    /// Creates a copy of a registered template on every peer, owned by this one. Peers that join later get
    /// it too, for as long as it exists. Offline the copy is simply local.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        var template = engine.Templates.Get(templateName);
        if (template == null)
        {
            Log.Write($"Network create: unknown template \"{templateName}\".");
            return null;
        }
        if (IsClient && CreateRules.IsServerOnly(templateName))
        {
            Log.WriteLimited("server-only create", $"Network create: only the host creates \"{templateName}\".");
            return null;
        }
        int viewCount = Math.Max(1, template.GetComponentsInChildren<NetworkView>(includeInactive: true).Length);
        var baseId = new NetworkViewId(LocalPeer.Number, nextCreatedNumber);
        nextCreatedNumber += viewCount;
        var create = new CreateMessage(baseId, templateName, position, rotation, group);
        var copy = MakeCopy(template, create);
        if (IsSendingEnabled(group)) Transmit(create, except: null, SceneObjectCount(template));
        return copy;
    }

    /// <inheritdoc cref="Instantiate(string, Vector3, Quaternion, int)"/>
    public GameObject? Instantiate(GameObject template, Vector3 position, Quaternion rotation, int group)
    {
        if (!template.IsTemplate || engine.Templates.Get(template.Name) != template)
        {
            Log.Write($"Network create: {template.Name} is not a registered template.");
            return null;
        }
        return Instantiate(template.Name, position, rotation, group);
    }

    private GameObject MakeCopy(GameObject template, CreateMessage create)
    {
        var outer = instantiating;
        instantiating = create;
        GameObject copy;
        try
        {
            copy = engine.Scene.Instantiate(template, create.Position, create.Rotation);
        }
        finally
        {
            instantiating = outer;
        }
        // Views whose creation step has not run (inactive parts) are numbered here.
        AssignCreated(copy, create);
        // Network-created objects outlive level loads: a joining client gets them before it loads the level.
        engine.Scene.DontDestroyOnLoad(copy);
        return copy;
    }

    /// <summary>Server: keep for late joiners and send to the clients. Client: send to the server.</summary>
    private void Transmit(CreateMessage create, PeerLink? except, int sceneObjects)
    {
        if (IsServer)
        {
            Buffer.AddCreate(create, sceneObjects);
            foreach (var link in clients.Values)
                if (link != except) SendCreate(link, create);
        }
        else if (IsClient && serverLink != null)
        {
            SendCreate(serverLink, create);
        }
    }

    private void SendCreate(PeerLink link, CreateMessage create)
    {
        NetMessages.WriteCreate(writer, link, create);
        SendTo(link, writer);
    }

    private void ReceiveCreate(PeerLink from, CreateMessage create)
    {
        if (IsServer && create.BaseId.Scope != from.Handle.Number)
        {
            Refusals.Count("foreign_id");
            Log.WriteLimited("create under foreign id", from.Handle.Number, $"Dropped network create of \"{create.Template}\" from peer {from.Handle}: view ID {create.BaseId} belongs to another peer.");
            return;
        }
        if (FindView(create.BaseId) != null || destroyedIds.Contains(create.BaseId)) return;
        var template = engine.Templates.Get(create.Template);
        if (template == null)
        {
            Refusals.Count("unknown_template");
            Log.WriteLimited("create of unknown template", from.Handle.Number, $"Dropped network create from peer {from.Handle}: unknown template \"{create.Template}\".");
            return;
        }
        int sceneObjects = SceneObjectCount(template);
        if (IsServer && (!ClientMayCreate(from, create) || !WithinCreateLimits(from, create, sceneObjects))) return;
        MakeCopy(template, create);
        if (IsServer && IsSendingEnabled(create.Group)) Transmit(create, except: from, sceneObjects);
    }

    // ---- network destroy ---------------------------------------------------------------------------

    /// <summary>Destroys the object on every peer (by its network view); an object without one only here.</summary>
    public void Destroy(GameObject target)
    {
        if (!EngineObject.Alive(target)) return;
        var view = target.GetComponent<NetworkView>();
        if (view == null || !view.ViewId.IsAssigned)
        {
            engine.Scene.Destroy(target);
            return;
        }
        Destroy(view.ViewId);
    }

    /// <summary>Destroys the object of that view on every peer. Repeats, from any peer, are harmless.</summary>
    public void Destroy(NetworkViewId id)
    {
        if (!id.IsAssigned || destroyedIds.Contains(id)) return;
        DestroyAndRelay(id, from: null);
    }

    /// <summary>Destroys on every peer every network object the peer owns.</summary>
    public void DestroyPlayerObjects(NetworkPeer owner)
    {
        foreach (var view in views.Values.Where(v => v.Owner == owner && !v.ViewId.IsSceneView)
                     .OrderBy(v => v.ViewId.Scope).ThenBy(v => v.ViewId.Number).ToArray())
            Destroy(view.ViewId);
    }

    private void DestroyAndRelay(NetworkViewId id, PeerLink? from)
    {
        var view = FindView(id);
        var hierarchy = view != null ? DestroyLocal(view) : new List<NetworkViewId> { id };
        if (view == null) Remember(id);
        if (IsServer)
        {
            Buffer.RemoveObject(id, hierarchy);
            NetMessages.WriteDestroy(writer, id);
            foreach (var link in clients.Values)
                if (link != from) SendTo(link, writer);
        }
        else if (IsClient && from == null && serverLink != null)
        {
            NetMessages.WriteDestroy(writer, id);
            SendTo(serverLink, writer);
        }
    }

    private List<NetworkViewId> DestroyLocal(NetworkView view)
    {
        var ids = new List<NetworkViewId>();
        foreach (var v in view.GameObject.GetComponentsInChildren<NetworkView>(includeInactive: true))
        {
            if (!v.ViewId.IsAssigned) continue;
            ids.Add(v.ViewId);
            Remember(v.ViewId);
            views.Remove(v.ViewId);
        }
        DropHeld(ids);
        engine.Scene.Destroy(view.GameObject);
        return ids;
    }

    private void Remember(NetworkViewId id)
    {
        if (!destroyedIds.Add(id)) return;
        destroyedOrder.Enqueue(id);
        while (destroyedOrder.Count > RememberedDestructions) destroyedIds.Remove(destroyedOrder.Dequeue());
    }

    private void ReceiveDestroy(PeerLink from, NetworkViewId id)
    {
        if (destroyedIds.Contains(id)) return;
        var view = FindView(id);
        if (view == null)
        {
            Hold(new HeldMessage(id, null, id, from, Now));
            return;
        }
        DestroyFrom(from, view);
    }

    /// <summary>A peer's network destroy of an existing view: the server runs and relays only what the rules allow.</summary>
    private void DestroyFrom(PeerLink from, NetworkView view)
    {
        if (IsServer && !MayDestroy(from.Handle, view))
        {
            Refusals.Count("destroy_not_owner");
            Log.WriteLimited("refused destroy", from.Handle.Number, $"Dropped network destroy of {view.GameObject.Name} (view {view.ViewId}) from peer {from.Handle}: not its owner.");
            return;
        }
        DestroyAndRelay(view.ViewId, IsServer ? from : serverLink);
    }

    /// <summary>A client may destroy what it created, and network-created objects marked for anyone; level objects never.</summary>
    private static bool MayDestroy(NetworkPeer client, NetworkView view)
        => !view.ViewId.IsSceneView && (view.Owner == client || view.DestroyableByAnyPeer);

    // ---- buffered calls ----------------------------------------------------------------------------

    /// <summary>Forgets the buffered calls of a view. A client may ask this for views it owns.</summary>
    public void RemoveBufferedCalls(NetworkViewId view)
    {
        if (IsServer) Buffer.RemoveCalls(view);
        else if (IsClient && serverLink != null)
        {
            NetMessages.WriteRemoveBuffered(writer, view, null);
            SendTo(serverLink, writer);
        }
    }

    /// <summary>Forgets the buffered calls a peer sent. A client may ask this for its own calls.</summary>
    public void RemoveBufferedCalls(NetworkPeer sender)
    {
        if (IsServer) Buffer.RemoveCalls(sender);
        else if (IsClient && serverLink != null && sender == LocalPeer)
        {
            NetMessages.WriteRemoveBuffered(writer, null, sender);
            SendTo(serverLink, writer);
        }
    }

    /// <summary>
    /// Server, changing the level for everyone: late joiners get none of the objects created so far, which
    /// every peer's level change destroys.
    /// </summary>
    public void ForgetCreatedObjects()
    {
        if (IsServer) Buffer.RemoveCreatedObjects();
    }

    /// <summary>Server: forgets the buffered calls sent in a group. Elsewhere nothing is buffered, so nothing happens.</summary>
    public void RemoveBufferedCallsInGroup(int group)
    {
        if (IsServer) Buffer.RemoveCallsInGroup(group);
    }

    private void ReceiveRemoveBuffered(PeerLink from, NetworkViewId? view, NetworkPeer? sender)
    {
        if (!IsServer) return;
        if (view.HasValue)
        {
            var target = FindView(view.Value);
            if (target != null && target.Owner != from.Handle)
            {
                Refusals.Count("buffer_removal");
                Log.WriteLimited("refused buffer removal", from.Handle.Number, $"Dropped removal of buffered calls of view {view.Value} from peer {from.Handle}: not its owner.");
                return;
            }
            Buffer.RemoveCalls(view.Value);
        }
        else if (sender.HasValue)
        {
            if (sender.Value != from.Handle)
            {
                Refusals.Count("buffer_removal");
                Log.WriteLimited("refused buffer removal", from.Handle.Number, $"Dropped removal of buffered calls of peer {sender.Value} from peer {from.Handle}.");
                return;
            }
            Buffer.RemoveCalls(sender.Value);
        }
    }

    private void ReplayBuffer(PeerLink link)
    {
        foreach (var entry in Buffer.Entries)
        {
            switch (entry)
            {
                case ServerBuffer.Created created:
                    SendCreate(link, created.Message);
                    break;
                case ServerBuffer.Call call:
                    NetMessages.WriteCall(writer, link, call.Message, withSender: true);
                    SendTo(link, writer, call.Message.Name);
                    break;
                case ServerBuffer.Destroyed destroyed:
                    NetMessages.WriteDestroy(writer, destroyed.Id);
                    SendTo(link, writer);
                    break;
            }
        }
    }

    /// <summary>Test hook: sends a creation message as is, without making a local copy.</summary>
    internal void SendRawCreateForTest(CreateMessage create)
    {
        if (serverLink != null) SendCreate(serverLink, create);
    }
}
