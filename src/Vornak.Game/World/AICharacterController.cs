using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.World;

/// <summary>
/// Drives a zombie or an animal: picks the nearest object carrying one of <see cref="TargetTag"/> within
/// reach, attacks it when close, follows it through the navigation agent otherwise, and patrols around its
/// spawn point without one. It also groans now and then and ends its character after <see cref="LifeTime"/>
/// seconds without a target. Decisions are taken where the character is decided (the host, or offline);
/// other peers see the result through the character's own replication.
/// </summary>
public class AICharacterController : Behaviour
{
    public string PlayerTag = "Player";
    public bool UseMassiveController;
    public string[] TargetTag = { "Player" };
    public GameObject? ObjectTarget;
    public Vector3 PositionTarget;
    public CharacterSystem? character;
    public float DistanceAttack = 2f;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 10f;
    public bool BrutalMode;
    public bool RushMode;
    public float PatrolRange = 10f;
    public Vector3 positionTemp;
    public int aiTime;
    public int aiState;
    private float attackTemp;
    public float AttackDelay = 0.5f;
    public float LifeTime = 30f;
    public float IdleSoundDelay = 10f;
    private float lifeTimeTemp;
    private float jumpTemp;
    private float jumpTime;
    private float soundTime;
    private float soundTimeDuration;
    public int JumpRate = 20;
    public NavAgent? nav;

    private List<GameObject> tagged = new();

    /// <summary>True where this AI's choices count: offline, or on the host that owns the character.</summary>
    public bool DecidesHere => !Engine.Network.IsActive || Engine.Network.IsServer;

    protected override void OnCloned() => tagged = new List<GameObject>();

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        nav = GetComponent<NavAgent>();
        positionTemp = Transform.Position;
        aiState = 0;
        float now = Time.Now;
        attackTemp = lifeTimeTemp = jumpTemp = soundTime = now;
        soundTimeDuration = Engine.Random.Range(0f, IdleSoundDelay);
    }

    protected override void Update()
    {
        if (character == null) return;
        float now = Time.Now;
        if (now > soundTime + soundTimeDuration)
        {
            character.PlayIdleSound();
            soundTimeDuration = Engine.Random.Range(ShortestIdleSoundDelay, IdleSoundDelay);
            soundTime = now;
        }
        // Only the deciding peer ends the life: a client never refreshes the count, so its copy would die early.
        if (DecidesHere && now > lifeTimeTemp + LifeTime)
        {
            character.HP = 0;
            character.dieByLifeTime = true;
        }
        if (UseMassiveController) return;

        character.OnUpdate = true;
        if (DecidesHere)
        {
            DistanceAttack = character.PrimaryWeaponDistance;
            if (character.Motor != null) character.Motor.inputJump = true;
            var position = Transform.Position;
            float distance = Vector3.Distance(PositionTarget, position);
            var dir = PositionTarget - position;
            TurnEveryFrame();
            if (ObjectTarget != null)
            {
                lifeTimeTemp = now;
                FollowTarget(distance, dir, PursuitTurn);
            }
            else SearchTarget();
            // Hosted AI steers the same way as offline AI; its moves reach the others through the character.
            Steer();
        }
        character.MoveAnimation();
    }

    /// <summary>Holding a target: keep its position, redraw the state now and then, attack in reach, drop it beyond reach.</summary>
    internal void FollowTarget(float distance, Vector3 dir, Action? pursuing)
    {
        PositionTarget = ObjectTarget!.Transform.Position;
        if (aiTime <= 0)
        {
            aiState = Engine.Random.Range(0, 4);
            aiTime = Engine.Random.Range(10, 100);
        }
        else aiTime -= 1;

        if (distance <= DistanceAttack)
        {
            if (aiState == 0 || BrutalMode) Attack(dir);
        }
        else if (distance <= DistanceMoveTo)
        {
            pursuing?.Invoke();
        }
        else
        {
            ObjectTarget = null;
            if (aiState == 0)
            {
                aiState = 1;
                aiTime = Engine.Random.Range(10, 500);
                NewPatrolPoint();
            }
        }
    }

    /// <summary>No target: take the nearest tagged object in reach, otherwise go on patrolling.</summary>
    internal void SearchTarget()
    {
        float best = float.MaxValue;
        var position = Transform.Position;
        foreach (var tag in TargetTag)
        {
            tagged.Clear();
            Scene.FindGameObjectsWithTag(tag, tagged);
            foreach (var candidate in tagged)
            {
                float d = Vector3.Distance(candidate.Transform.Position, position);
                // Strictly nearer, so that among equal distances the first found stays.
                if (d < best && (d <= DistanceMoveTo || d <= DistanceAttack || RushMode) && candidate != ObjectTarget)
                {
                    ObjectTarget = candidate;
                    best = d;
                }
            }
        }
        tagged.Clear();

        if (aiState == 0)
        {
            aiState = 1;
            aiTime = Engine.Random.Range(10, 200);
            NewPatrolPoint();
        }
        if (aiTime > 0) aiTime -= 1;
        else
        {
            aiState = Engine.Random.Range(0, 4);
            aiTime = Engine.Random.Range(10, 200);
        }
    }

    public void NewPatrolPoint()
        => PositionTarget = positionTemp + new Vector3(Engine.Random.Range(-PatrolRange, PatrolRange), 0f, Engine.Random.Range(-PatrolRange, PatrolRange));

    /// <summary>
    /// In reach, the attack winds up first (the swing shows) and lands <see cref="AttackWindUp"/> later if the
    /// target is still in reach then, so a player sees it coming and can step back. A wind-up whose target left
    /// reach lapses. The pause between attacks counts from the start of the wind-up.
    /// </summary>
    public void Attack(Vector3 targetDirectiom)
    {
        if (character == null) return;
        float now = Time.Now;
        if (windUpAt >= 0f)
        {
            if (now - windUpAt > AttackWindUp * 2f) windUpAt = -1f;
            else
            {
                if (now - windUpAt < AttackWindUp) return;
                windUpAt = -1f;
                Strike(targetDirectiom);
                return;
            }
        }
        if (now <= attackTemp + AttackDelay) return;
        character.AttackAnimation();
        attackTemp = now;
        windUpAt = now;
    }

    /// <summary>Seconds between the visible start of an attack and its hit.</summary>
    public float AttackWindUp = 0.45f;

    private float windUpAt = -1f;

    /// <summary>Whether an attack has started and not yet landed or lapsed.</summary>
    public bool WindingUp => windUpAt >= 0f && Time.Now - windUpAt <= AttackWindUp * 2f;

    /// <summary>An animal bites at the hit frame of its own attack animation; every other attacker hits here.</summary>
    private void Strike(Vector3 targetDirectiom)
    {
        if (character is AnimalCharacter { BitesOnItsOwn: true }) return;
        var origin = Transform.Position + character!.DamageOffset;
        character.DoDamage(origin, new[] { MathX.NormalizeSafe(targetDirectiom) }, character.Damage, character.DamageLength, character.Penetrate, "", character.Team);
    }

    /// <summary>Random hops; nothing calls it, a template's animation may.</summary>
    public void FrontObstacleChecker()
    {
        if (character?.Motor == null) return;
        float now = Time.Now;
        if (now >= jumpTemp + jumpTime)
        {
            character.Motor.inputJump = true;
            jumpTime = Engine.Random.Range(0, JumpRate) * 0.1f;
            jumpTemp = now;
        }
        else character.Motor.inputJump = false;
    }

    /// <summary>The least time between two idle sounds after the first.</summary>
    protected virtual float ShortestIdleSoundDelay => 4f;

    /// <summary>This controller turns nothing itself: the navigation agent faces the way it walks.</summary>
    protected virtual void TurnEveryFrame() { }

    /// <summary>Extra turn while following a target in the pursuit band; none here.</summary>
    protected virtual Action? PursuitTurn => null;

    protected virtual void Steer() => WalkToTarget();

    /// <summary>Yaw-only turn toward the destination; the factor grows with the time since the game started, so it is soon a snap.</summary>
    internal static void TurnToTarget(AICharacterController c)
    {
        var dir = c.PositionTarget - c.Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var look = Rotations.LookRotation(dir, Vector3.UnitY);
        var yaw = Quaternion.Normalize(new Quaternion(0f, look.Y, 0f, look.W));
        float factor = Math.Clamp(c.TurnSpeed * c.Time.Now, 0f, 1f);
        c.Transform.Rotation = Rotations.Slerp(c.Transform.Rotation, yaw, factor);
    }

    /// <summary>The agent plans the way; the character's motor walks it, so the capsule and the agent never fight.</summary>
    private void WalkToTarget()
    {
        if (nav == null || character == null) return;
        nav.SetDestination(PositionTarget);
        var wanted = nav.DesiredVelocity;
        wanted.Y = 0f;
        float speed = wanted.Length();
        float full = MathF.Max(nav.Speed, 0.01f);
        character.MoveTo(speed > 1e-4f ? wanted / speed * MathF.Min(1f, speed / full) : Vector3.Zero);
    }
}
