using Vornak.Engine;
using Vornak.Engine.Networking;

namespace Vornak.Game.World;

/// <summary>
/// The level's replication hub: the host's word on world state (the time of day, the trees) goes to the
/// other peers through this object's network view.
/// </summary>
public sealed class SceneManager : Behaviour
{
    public DayNightCycle? dayNight;
    public TreesManager? Trees;

    /// <summary>A peer gets the whole list of felled trees at most this often; it asks once when it joins.</summary>
    public const float RemovedTreesAnswerInterval = 2f;

    /// <summary>Refused requests are logged at most this often, whoever sends them.</summary>
    private const float RefusalLogInterval = 5f;

    private NetworkView? view;
    private readonly Dictionary<int, float> lastAnswer = new();
    private float lastRefusalLog = float.NegativeInfinity;

    protected override void Awake() => view = GetComponent<NetworkView>();

    protected override void Start() => Trees = Scene.FindObjectOfType<TreesManager>();

    private TreesManager? FindTrees() => Trees ??= Scene.FindObjectOfType<TreesManager>();

    private bool Hosting => Engine.Network.IsActive && Engine.Network.IsServer && view != null;

    /// <summary>Host: every peer, this one included, grows all trees back.</summary>
    public void ResetAllTrees()
    {
        if (Hosting) view!.Call(nameof(resetAllTrees), RemoteTarget.All);
    }

    /// <summary>Client: asks the host for the trees felled before it came.</summary>
    public void GetInitializeeScene()
    {
        if (Engine.Network.IsActive && !Engine.Network.IsServer && view != null) view.Call(nameof(UpdateRemovedTrees), RemoteTarget.Server);
    }

    /// <summary>Host: the others take the same tree out of their list.</summary>
    public void SendRemovedTreeIndex(int index)
    {
        if (Hosting) view!.Call(nameof(sendRemovedTreeIndex), RemoteTarget.Others, index);
    }

    protected override void Update()
    {
        dayNight ??= Scene.FindObjectOfType<DayNightCycle>();
        var network = Engine.Network;
        // The time goes out at the network tick: only its latest value matters.
        if (dayNight != null && network.IsActive && network.IsServer && view != null)
            view.StateCall(nameof(dayTimeUpdate), RemoteTarget.Others, dayNight.Timer);
    }

    [RemoteCall(SenderRule.ServerOnly), StateCall]
    public void dayTimeUpdate([WrapsAt(1f)] float time)
    {
        dayNight ??= Scene.FindObjectOfType<DayNightCycle>();
        if (dayNight == null || !float.IsFinite(time)) return;
        dayNight.Timer = time;
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void resetAllTrees() => FindTrees()?.ResetTrees();

    /// <summary>The host answers the asking peer alone, so the others do not replay what they already did.</summary>
    [RemoteCall]
    public void UpdateRemovedTrees(RemoteCallInfo info)
    {
        if (!Hosting) return;
        var trees = FindTrees();
        if (trees == null) return;
        int asker = info.Sender.Number;
        if (lastAnswer.TryGetValue(asker, out float last) && Time.Now < last + RemovedTreesAnswerInterval)
        {
            if (Time.Now >= lastRefusalLog + RefusalLogInterval)
            {
                lastRefusalLog = Time.Now;
                Engine.Log.Write($"Peer {asker} asked for the felled trees again within {RemovedTreesAnswerInterval} s: not answered.");
            }
            return;
        }
        lastAnswer[asker] = Time.Now;
        view!.Call(nameof(getRemovedIndex), info.Sender, trees.GetRemovedTrees());
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void sendRemovedTreeIndex(int index) => FindTrees()?.RemoveATrees(index);

    [RemoteCall(SenderRule.ServerOnly)]
    public void getRemovedIndex(string indexremoved) => FindTrees()?.UpdateRemovedTrees(indexremoved);
}
