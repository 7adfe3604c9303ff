namespace Vornak.Engine.Networking;

/// <summary>
/// Makes its object addressable across peers: remote calls go through it, and it tells who owns this
/// object. Views placed in a level get the same ID on every peer that loads that level; views of
/// network-created objects get the ID their creator allocated; other views stay unassigned and local.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>Network group: sending can be switched off and buffered calls removed per group.</summary>
    public int Group;

    /// <summary>
    /// Any peer may destroy this network-created object on every peer (world items, backpacks, short-lived
    /// effects); otherwise the server runs a client's network destroy only for objects that client owns.
    /// Views placed in a level are never destroyed by a client, marked or not.
    /// </summary>
    public bool DestroyableByAnyPeer;

    /// <summary>
    /// Beyond this distance from a client's own <see cref="IsPeerFocus"/> object, the server sends that client
    /// this object's state calls at a third of the tick rate (an AI far out in the fog); 0 sends them at every tick.
    /// </summary>
    public float FarStateDistance;

    /// <summary>
    /// Width of the rate bands by distance from a client's focus: within it the client gets this object's state at
    /// every tick, within twice it every second tick, and so on, at most every sixth (an AI across the field moves
    /// too little between ticks to be worth each one); 0 leaves every distance to <see cref="FarStateDistance"/>.
    /// </summary>
    public float StateRateDistance;

    /// <summary>
    /// Beyond this distance (and <see cref="NetworkSession.InterestMargin"/> more) from a client's own
    /// <see cref="IsPeerFocus"/> object, the object leaves that client's interest: the server sends it none of the
    /// object's state and the client's copy is inactive until it comes nearer than this again, when it is shown
    /// where it stands with its latest state. Reliable calls reach the hidden copy as ever. 0 keeps the object
    /// in every client's interest; a client's own objects always are.
    /// </summary>
    public float InterestDistance;

    /// <summary>On a client: the server has this object out of the client's interest, so its copy here is hidden and stale.</summary>
    public bool OutOfInterest { get; internal set; }

    /// <summary>The copy was active when it left the client's interest, so coming back activates it again.</summary>
    internal bool HiddenByInterest { get; set; }

    /// <summary>Where its owner is in the world (a player's character): the distances of <see cref="FarStateDistance"/>, <see cref="StateRateDistance"/> and <see cref="InterestDistance"/> are measured from it.</summary>
    public bool IsPeerFocus;

    /// <summary>
    /// A placed view that goes with its object from level to level (the session object, which every menu level
    /// builds): it is numbered from this name instead of the level it was placed in, so the copies built by
    /// different levels on different peers match. Null for ordinary placed views.
    /// </summary>
    public string? SharedName;

    private NetworkViewId viewId;
    private NetworkPeer owner = NetworkPeer.None;

    public NetworkViewId ViewId => viewId;

    /// <summary>The peer that owns this object: its creator, or the server for views placed in a level.</summary>
    public NetworkPeer Owner => viewId.IsAssigned ? owner : Engine.Network.LocalPeer;

    /// <summary>This peer owns this copy.</summary>
    public bool IsMine => Owner == Engine.Network.LocalPeer;

    /// <summary>Set once the view was numbered, or found to be local, so a later level load leaves it alone.</summary>
    internal bool Settled { get; set; }

    /// <summary>Sends a remote call by name to the target peers' copies of this object.</summary>
    public void Call(string name, RemoteTarget target, params object?[] args)
        => Engine.Network.SendCall(this, name, target, null, args);

    /// <summary>Sends a remote call by name to one peer's copy of this object.</summary>
    public void Call(string name, NetworkPeer peer, params object?[] args)
        => Engine.Network.SendCall(this, name, RemoteTarget.Server, peer, args);

    /// <summary>
    /// Sends state that the caller says every frame (a transform, an aim, a move target): it goes out at the
    /// network tick, only the latest value per view and call name, unreliably; receivers run it every frame
    /// with numbers, vectors and rotations interpolated over the tick. <see cref="RemoteTarget.All"/> runs
    /// it here at once. The receivers of <paramref name="name"/> must share one signature; other calls go
    /// as <see cref="Call(string, RemoteTarget, object?[])"/> would send them.
    /// </summary>
    public void StateCall(string name, RemoteTarget target, params object?[] args)
        => Engine.Network.SendState(this, name, target, args);

    // Typed forms of the calls above, for up to four arguments: numbers, vectors and rotations travel
    // without a new box or argument array, so a call every frame leaves no garbage.

    public void Call<T1>(string name, RemoteTarget target, T1 a1)
    {
        var network = Engine.Network;
        var call = network.RentCall(1);
        try
        {
            if (network.PutArgument(call, 0, name, a1)) network.SendCall(this, name, target, null, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void Call<T1, T2>(string name, RemoteTarget target, T1 a1, T2 a2)
    {
        var network = Engine.Network;
        var call = network.RentCall(2);
        try
        {
            if (network.PutArgument(call, 0, name, a1) && network.PutArgument(call, 1, name, a2)) network.SendCall(this, name, target, null, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void Call<T1, T2, T3>(string name, RemoteTarget target, T1 a1, T2 a2, T3 a3)
    {
        var network = Engine.Network;
        var call = network.RentCall(3);
        try
        {
            if (network.PutArgument(call, 0, name, a1) && network.PutArgument(call, 1, name, a2) && network.PutArgument(call, 2, name, a3)) network.SendCall(this, name, target, null, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void Call<T1, T2, T3, T4>(string name, RemoteTarget target, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var network = Engine.Network;
        var call = network.RentCall(4);
        try
        {
            if (network.PutArgument(call, 0, name, a1) && network.PutArgument(call, 1, name, a2) && network.PutArgument(call, 2, name, a3) && network.PutArgument(call, 3, name, a4)) network.SendCall(this, name, target, null, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void StateCall<T1>(string name, RemoteTarget target, T1 a1)
    {
        var network = Engine.Network;
        var call = network.RentCall(1);
        try
        {
            if (network.PutArgument(call, 0, name, a1)) network.SendState(this, name, target, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void StateCall<T1, T2>(string name, RemoteTarget target, T1 a1, T2 a2)
    {
        var network = Engine.Network;
        var call = network.RentCall(2);
        try
        {
            if (network.PutArgument(call, 0, name, a1) && network.PutArgument(call, 1, name, a2)) network.SendState(this, name, target, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void StateCall<T1, T2, T3>(string name, RemoteTarget target, T1 a1, T2 a2, T3 a3)
    {
        var network = Engine.Network;
        var call = network.RentCall(3);
        try
        {
            if (network.PutArgument(call, 0, name, a1) && network.PutArgument(call, 1, name, a2) && network.PutArgument(call, 2, name, a3)) network.SendState(this, name, target, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    public void StateCall<T1, T2, T3, T4>(string name, RemoteTarget target, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var network = Engine.Network;
        var call = network.RentCall(4);
        try
        {
            if (network.PutArgument(call, 0, name, a1) && network.PutArgument(call, 1, name, a2) && network.PutArgument(call, 2, name, a3) && network.PutArgument(call, 3, name, a4)) network.SendState(this, name, target, call);
        }
        finally
        {
            network.ReturnCall(call);
        }
    }

    internal void Assign(NetworkViewId id, NetworkPeer ownerPeer)
    {
        viewId = id;
        owner = ownerPeer;
        Settled = true;
    }

    protected override void Awake() => Engine.Network.OnViewAwake(this);

    protected override void OnDestroy() => Engine.Network.OnViewDestroyed(this);

    protected override void OnCloned()
    {
        viewId = NetworkViewId.None;
        owner = NetworkPeer.None;
        Settled = false;
        OutOfInterest = false;
        HiddenByInterest = false;
    }

    public override string ToString() => $"{Name} (NetworkView {viewId})";
}
