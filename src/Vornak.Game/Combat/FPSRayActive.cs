using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Combat;

#pragma warning disable CS8981 // the record keeps the name the hit code has always used
/// <summary>One hit of a ray while its hits are sorted by distance.</summary>
public struct casthit
{
    /// <summary>
    /// Position in the unsorted array of hits, so the full hit can be found again once the
    /// candidates are in order.
    /// </summary>
    public int index;
    public float distance;
    public string name;

    /// <summary>Ascending distance, shared by every sorter.</summary>
    public static readonly Comparison<casthit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);
}
#pragma warning restore CS8981

/// <summary>Something in the world that reacts to being looked at or used (items, vehicles).</summary>
public interface IRayInteractable
{
    /// <summary>Show the prompt for this physics step.</summary>
    void MarkShowInfo();

    /// <summary>Used by the character carrying <paramref name="user"/>.</summary>
    void Pickup(FPSRayActive user);

    /// <summary>What using it does, for the prompt under the crosshair ("Pick up Rifle Ammo (30)", "Get in Jeep").</summary>
    string Prompt { get; }
}

/// <summary>
/// Finds what an attack or a hand reaches: penetrating rays sorted by distance, a melee cone, and the
/// look-at and use rays. Each peer runs the same resolution on its own copy of the world.
/// </summary>
public sealed class FPSRayActive : Behaviour
{
    public bool Sorting;
    /// <summary>
    /// Hits on objects with these tags are dropped before sorting, so they neither take damage nor
    /// use up a place in hitmax. Overlap and ShootRayOnce do not consult this list.
    /// </summary>
    public List<string> IgnoreTag = new() { "Player" };
    public List<string> DestroyerTag = new() { "scene" };

    public bool ShootRay(Vector3 origin, Vector3[] direction, int damage, float size, int hitmax, string id, string team)
        => Shoot(origin, direction, damage, size, hitmax, id, team, send: true);

    public bool ShootRayTest(Vector3 origin, Vector3[] direction, float size, int hitmax)
        => Shoot(origin, direction, 0, size, hitmax, "", "", send: false);

    /// <summary>
    /// Each direction is a separate ray with its own hitmax, so eight pellets with hitmax 1 can
    /// send eight messages, even to one target. The result is true once at least one ray has hit.
    /// </summary>
    private bool Shoot(Vector3 origin, Vector3[] direction, int damage, float size, int hitmax, string id, string team, bool send)
    {
        bool result = false;
        foreach (var d in direction)
        {
            var hits = Engine.Physics.RaycastAll(origin, d, size);
            var candidates = new List<casthit>();
            for (int i = 0; i < hits.Length; i++)
            {
                if (!(send ? IsCandidate(hits[i].Collider) : IsTestCandidate(hits[i].Collider))) continue;
                candidates.Add(new casthit { index = i, distance = Vector3.Distance(origin, hits[i].Point), name = hits[i].Collider.GameObject.Name });
            }
            if (!send)
            {
                // A test needs no order: one candidate on one ray settles the answer, provided
                // hitmax would let a real shot touch it.
                if (candidates.Count > 0 && hitmax >= 1) result = true;
                continue;
            }
            var ordered = candidates.ToArray();
            // Penetration counts from the nearest hit, so the order decides who is hit. With
            // hitmax 3 and hits at 4, 6 (tagged "scene") and 9 units, the first two get the
            // message and the third is shielded.
            Array.Sort(ordered, casthit.ByDistance);
            for (int k = 0; k < hitmax && k < ordered.Length; k++)
            {
                var hit = hits[ordered[k].index];
                var pack = new DamagePackage { Position = hit.Point, Direction = d, Normal = hit.Normal, Damage = damage, ID = id, Team = team };
                var target = hit.Collider.GameObject;
                // Read before the message goes out, so nothing the receiver does to its object can
                // change whether the ray stops here.
                string hitTag = target.Tag;
                target.SendMessage(nameof(HitMark.OnHit), pack);
                result = true;
                if (k + 1 >= hitmax) break;
                if (tagDestroyerCheck(hitTag)) break;
            }
        }
        return result;
    }

    /// <summary>
    /// Comparing roots keeps the attacker's whole hierarchy out, also when this component sits on a
    /// child of the character.
    /// </summary>
    private bool IsCandidate(Collider? collider)
    {
        if (collider == null) return false;
        var target = collider.GameObject;
        if (!tagCheck(target.Tag) || target == GameObject) return false;
        var root = target.Transform.Root.GameObject;
        return root != Transform.Root.GameObject && root != GameObject;
    }

    /// <summary>
    /// Compares the target's root with this object only, which gives the same answer as IsCandidate
    /// when this component sits on the root.
    /// </summary>
    private bool IsTestCandidate(Collider? collider)
    {
        if (collider == null) return false;
        var target = collider.GameObject;
        if (!tagCheck(target.Tag) || target == GameObject) return false;
        return target.Transform.Root.GameObject != GameObject;
    }

    /// <summary>
    /// A swing or bite through a sphere: everything in front of <paramref name="forward"/> within the cone is hit,
    /// once per character however many of its colliders (capsule, body, head) lie in reach.
    /// </summary>
    public bool Overlap(Vector3 origin, Vector3 forward, int damage, float size, float dot, string id, string team)
    {
        bool result = false;
        overlapHit.Clear();
        foreach (var collider in OverlapCandidates(origin, size))
        {
            var toTarget = MathX.NormalizeSafe(collider.Transform.Position - origin);
            if (Vector3.Dot(toTarget, forward) < dot) continue;
            var mark = collider.GameObject.GetComponent<HitMark>();
            // A character's movement capsule takes no hit: it must not use up the character's one hit.
            if (mark == null && collider.GameObject.GetComponent<DamageManager>() != null) continue;
            if (!overlapHit.Add(HitOwner(collider, mark))) continue;
            var pack = new DamagePackage { Position = collider.Transform.Position, Direction = forward, Normal = toTarget, Damage = damage, ID = id, Team = team };
            collider.GameObject.SendMessage(nameof(HitMark.OnHit), pack);
            result = true;
        }
        overlapHit.Clear();
        return result;
    }

    private HashSet<object> overlapHit = new();

    protected override void OnCloned()
    {
        overlapHit = new HashSet<object>();
        lookHits = new List<RaycastHit>();
    }

    /// <summary>What one hit is counted against: the character a hit mark belongs to, else the collider's root object.</summary>
    private static object HitOwner(Collider collider, HitMark? mark)
        => (object?)(mark?.DamageManage ?? collider.Transform.Root.GameObject.GetComponent<DamageManager>()) ?? collider.Transform.Root.GameObject;

    public bool OverlapTest(Vector3 origin, Vector3 forward, float size, float dot)
    {
        foreach (var collider in OverlapCandidates(origin, size))
            if (Vector3.Dot(MathX.NormalizeSafe(collider.Transform.Position - origin), forward) >= dot) return true;
        return false;
    }

    /// <summary>
    /// Runs lazily: each collider is checked only when its turn comes, after Overlap has already
    /// sent the messages for the earlier ones.
    /// </summary>
    private IEnumerable<Collider> OverlapCandidates(Vector3 origin, float size)
    {
        foreach (var collider in Engine.Physics.OverlapSphere(origin, size))
        {
            if (collider == null || collider.GameObject == GameObject || collider.Transform.Root.GameObject == GameObject) continue;
            yield return collider;
        }
    }

    /// <summary>
    /// Sends a fixed 50 damage to a single hit within 100 units, with no tag filter and no
    /// penetration. If that hit is this very object, the shot ends there.
    /// </summary>
    public void ShootRayOnce(Vector3 origin, Vector3 direction, string id, string team)
    {
        if (!Engine.Physics.Raycast(origin, direction, out var hit, 100f) || hit.Collider == null) return;
        var target = hit.Collider.GameObject;
        Engine.Log.Write(target.Name);
        if (target == GameObject) return;
        target.SendMessage(nameof(HitMark.OnHit), new DamagePackage { Position = hit.Point, Direction = direction, Normal = hit.Normal, Damage = 50, ID = id, Team = team });
    }

    /// <summary>How far the hand reaches: what lies further along the view is named, with "Too far".</summary>
    public const float UseReach = 3f;

    /// <summary>How far along the view something usable is still named at all.</summary>
    public const float LookReach = 10f;

    private List<RaycastHit> lookHits = new();

    /// <summary>
    /// What the view is on: the nearest thing the ray meets within <paramref name="reach"/>, when it (or an object
    /// above it, such as a car round its hull or its use volume) is usable; a wall in front hides what lies behind
    /// it. The character's own colliders are looked through.
    /// </summary>
    public IRayInteractable? LookedAt(Vector3 origin, Vector3 direction, float reach, out float distance)
    {
        distance = 0f;
        if (!NearestSeen(origin, direction, reach, out var nearest)) return null;
        distance = nearest.Distance;
        return nearest.Collider.GameObject.GetComponentInParent<IRayInteractable>();
    }

    /// <summary>
    /// The nearest thing the view meets within <paramref name="reach"/>, looking through the character's own
    /// colliders and through triggers that mark out nothing usable.
    /// </summary>
    public bool NearestSeen(Vector3 origin, Vector3 direction, float reach, out RaycastHit nearest)
    {
        nearest = default;
        bool found = false;
        Engine.Physics.RaycastAll(origin, direction, lookHits, reach, triggers: TriggerQuery.Include);
        foreach (var hit in lookHits)
        {
            if (hit.Collider == null || (found && hit.Distance >= nearest.Distance) || IsOwnCollider(hit.Collider)) continue;
            if (hit.Collider.IsTrigger && hit.Collider.GameObject.GetComponentInParent<IRayInteractable>() == null) continue;
            nearest = hit;
            found = true;
        }
        lookHits.Clear();
        return found;
    }

    private bool IsOwnCollider(Collider collider)
    {
        return collider.Transform.IsChildOf(Transform.Root);
    }

    /// <summary>Marks what the view is on, within the hand's reach.</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction) => LookedAt(origin, direction, UseReach, out _)?.MarkShowInfo();

    /// <summary>Uses what the view is on, within the hand's reach: the one thing the prompt names.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction) => LookedAt(origin, direction, UseReach, out _)?.Pickup(this);

    public bool tagCheck(string tag) => !IgnoreTag.Contains(tag);

    public bool tagDestroyerCheck(string tag) => DestroyerTag.Contains(tag);
}
