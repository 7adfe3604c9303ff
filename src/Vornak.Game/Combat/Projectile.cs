using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Combat;

/// <summary>
/// A thrown or fired object with a fuse (a grenade, a rocket). The peer that owns it sends its flight to
/// the others and ends it after <see cref="Duration"/> seconds; wherever it ends it leaves
/// <see cref="Spawn"/> behind (an explosion), credited to whoever threw it: on the other peers that is the
/// projectile's owner, with the team the scoreboard holds for that player, so every copy of the blast spares
/// the thrower's team-mates alike.
/// </summary>
public sealed class Projectile : DamageBase, IRemoteCallGuard
{
    /// <summary>Fastest a thrown object flies (m/s): a hard throw and a long fall stay well below it.</summary>
    public const float MaxFlightSpeed = 60f;

    /// <summary>Metres a reported position may lie beyond that: the thrower's copy runs a little ahead of the host's.</summary>
    public const float FlightSlack = 3f;

    public float Duration = 3f;
    public GameObject? Spawn;
    public float timeTemp;
    public bool isQuitting;

    private bool ended;
    private Vector3 trackedAt;
    private float trackedTime = float.NaN;

    protected override void Start() => timeTemp = Time.Now;

    /// <summary>
    /// The host follows a client's projectile from where it was let into the world: a flight faster than
    /// anything thrown (a grenade put beside a player across the map) is neither shown nor passed on.
    /// </summary>
    string? IRemoteCallGuard.Refuse(string name, IReadOnlyList<object?> args, NetworkPeer sender)
    {
        if (name != nameof(PositionUpdate) || args.Count < 1 || args[0] is not Vector3 position) return null;
        if (float.IsNaN(trackedTime)) (trackedAt, trackedTime) = (Transform.Position, Time.Now);
        float elapsed = MathF.Max(0f, Time.Now - trackedTime), moved = Vector3.Distance(trackedAt, position);
        if (moved > FlightSlack + MaxFlightSpeed * elapsed) return $"a flight of {NumberText.Format(moved)} m in {NumberText.Format(elapsed)} s";
        (trackedAt, trackedTime) = (position, Time.Now);
        return null;
    }

    protected override void Update()
    {
        var view = GetComponent<NetworkView>();
        bool networked = Engine.Network.IsActive;
        if (networked && view is { IsMine: true })
            view.StateCall(nameof(PositionUpdate), RemoteTarget.Others, Transform.Position, Transform.Rotation, OwnerID);
        // A copy on another peer waits for its owner's end, so the blast happens once, where the owner saw it.
        if (networked && view is { IsMine: false }) return;
        if (Time.Now >= timeTemp + Duration) OnDead();
    }

    [RemoteCall(SenderRule.OwnerOnly), StateCall]
    public void PositionUpdate(Vector3 position, Quaternion rotation, string id)
    {
        OwnerID = id;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>
    /// On a copy of another peer's projectile (players throw them), the thrower is that peer's player and its
    /// team the one the scoreboard holds for it, whatever the owner's calls said or whether any arrived.
    /// </summary>
    private void TakeThrowerFromOwner()
    {
        if (!Engine.Network.IsActive || GetComponent<NetworkView>() is not { IsMine: false } view) return;
        OwnerID = view.Owner.ToString();
        OwnerTeam = Scene.FindObjectOfType<Session.GameManager>()?.ScoreManage?.Find(OwnerID)?.Team ?? OwnerTeam;
    }

    public void OnDead()
    {
        if (ended) return;
        ended = true;
        var view = GetComponent<NetworkView>();
        if (!Engine.Network.IsActive || view == null || !view.ViewId.IsAssigned)
        {
            Scene.Destroy(GameObject);
            return;
        }
        Engine.Network.RemoveBufferedCalls(view.ViewId);
        Engine.Network.Destroy(GameObject);
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (isQuitting || Engine.IsQuitting || Engine.IsLoadingLevel || Spawn == null) return;
        TakeThrowerFromOwner();
        var left = Scene.Instantiate(Spawn, Transform.Position, Transform.Rotation);
        if (left.GetComponent<DamageBase>() is { } damage)
        {
            damage.OwnerID = OwnerID;
            damage.OwnerTeam = OwnerTeam;
        }
    }
}
