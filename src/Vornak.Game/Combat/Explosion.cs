using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Combat;

/// <summary>
/// A blast: when it appears it hurts and pushes every collider within <see cref="Radius"/>, less with
/// distance, unless something tagged with a <see cref="BlockerTag"/> stands in between; then it lingers
/// <see cref="Duration"/> seconds for its look. Each peer resolves its own copy; the damaged object's
/// owner decides what the hits cost.
/// </summary>
public sealed class Explosion : DamageBase
{
    /// <summary>Line-of-sight hits looked at per target; a target behind more thin things counts as in sight.</summary>
    public const int SightHits = 10;

    /// <summary>The ray to a target reaches a little past its centre, so the target's own collider is met.</summary>
    public const float SightSlack = 0.2f;

    /// <summary>Bodies are lifted a little, as blasts throw things up.</summary>
    public const float UpwardsModifier = 3f;

    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    public int Damage = 100;
    public List<string> BlockerTag = new() { "Scene" };

    private List<Collider> inRange = new();
    private List<RaycastHit> rayHits = new();
    private List<casthit> sorted = new();

    protected override void OnCloned()
    {
        inRange = new List<Collider>();
        rayHits = new List<RaycastHit>();
        sorted = new List<casthit>();
    }

    public bool tagDestroyerCheck(string tag) => BlockerTag.Contains(tag);

    /// <summary>Runs once the creator has filled in who caused the blast.</summary>
    protected override void Start()
    {
        Blast();
        Scene.Destroy(GameObject, Duration);
    }

    private void Blast()
    {
        var centre = Transform.Position;
        inRange.Clear();
        Engine.Physics.OverlapSphere(centre, Radius, inRange);
        foreach (var collider in inRange)
        {
            if (!EngineObject.Alive(collider)) continue;
            var target = collider.GameObject;
            var targetPosition = target.Transform.Position;
            float distance = Vector3.Distance(centre, targetPosition);
            float falloff = MathF.Max(0f, 1f - distance / Radius);
            if (!InSight(centre, target, targetPosition, distance)) continue;

            collider.AttachedRigidbody?.AddExplosionForce(Force, centre, Radius, UpwardsModifier);
            var pack = new DamagePackage
            {
                Position = targetPosition,
                Direction = MathX.NormalizeSafe(targetPosition - centre) * Force,
                Normal = target.Transform.Forward,
                Damage = (int)(falloff * Damage),
                ID = OwnerID,
                Team = OwnerTeam,
            };
            target.SendMessage(nameof(HitMark.OnHit), pack);
        }
        inRange.Clear();
    }

    /// <summary>Walks the nearest hits toward the target: reaching it first means in sight, a blocker first means shielded.</summary>
    private bool InSight(Vector3 centre, GameObject target, Vector3 targetPosition, float distance)
    {
        var toTarget = targetPosition - centre;
        if (toTarget.LengthSquared() < 1e-12f) return true;
        rayHits.Clear();
        Engine.Physics.RaycastAll(centre, Vector3.Normalize(toTarget), rayHits, distance + SightSlack);
        sorted.Clear();
        for (int i = 0; i < rayHits.Count; i++)
        {
            var hitCollider = rayHits[i].Collider;
            if (hitCollider == null || hitCollider.GameObject == GameObject) continue;
            sorted.Add(new casthit { index = i, distance = Vector3.Distance(centre, rayHits[i].Point), name = hitCollider.GameObject.Name });
        }
        sorted.Sort(casthit.ByDistance);
        bool inSight = true;
        for (int k = 0; k < sorted.Count && k < SightHits; k++)
        {
            var hitObject = rayHits[sorted[k].index].Collider!.GameObject;
            if (hitObject == target) break;
            if (tagDestroyerCheck(hitObject.Tag))
            {
                inSight = false;
                break;
            }
        }
        rayHits.Clear();
        sorted.Clear();
        return inSight;
    }
}
