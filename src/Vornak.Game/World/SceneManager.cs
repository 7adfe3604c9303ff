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

    private NetworkView? view;

    protected override void Awake() => view = GetComponent<NetworkView>();

    protected override void Update()
    {
        dayNight ??= Scene.FindObjectOfType<DayNightCycle>();
        var network = Engine.Network;
        // The time goes out at the network tick: only its latest value matters.
        if (dayNight != null && network.IsActive && network.IsServer && view != null)
            view.StateCall(nameof(dayTimeUpdate), RemoteTarget.Others, dayNight.Timer);
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void dayTimeUpdate(float time)
    {
        dayNight ??= Scene.FindObjectOfType<DayNightCycle>();
        if (dayNight == null || !float.IsFinite(time)) return;
        dayNight.Timer = time;
    }
}
