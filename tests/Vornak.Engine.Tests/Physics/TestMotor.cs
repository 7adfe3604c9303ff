/*
 * Turns a wanted direction and a jump button into controller moves, one fixed step at a time, and
 * counts falls, landings, jumps and ceiling hits on the way. FixedUpdate measures how fast the
 * platform moves, then Step works out a velocity, rides the platform, moves, and rebuilds Velocity
 * from the distance covered. During that move OnControllerColliderHit fills GroundNormal,
 * HitPlatform and HitPoint, which Step reads right after. The input and gravity methods run
 * earlier in the step, so they work from the ground normal and Velocity of the step before.
 */
using System.Collections;
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

/// <summary>
/// The game's character motor step by step (walking, sliding, gravity, jumping, platforms), driving a capsule the
/// way the game does, so the controller is tested against the calls it must carry: Move with a push-down while
/// grounded, the contact callback for ground normals and platforms, the ceiling flag and the capsule's velocity.
/// </summary>
public sealed class TestMotor : Behaviour, IControllerColliderHitHandler
{
    public Vector3 InputMoveDirection;
    public bool InputJump;
    public float MaxSpeed = 5f;
    public float MaxGroundAcceleration = 30f;
    public float MaxAirAcceleration = 20f;
    public float Gravity = 10f;
    public float MaxFallSpeed = 20f;

    public Vector3 Velocity;
    public Vector3 FrameVelocity;
    public Vector3 HitPoint;
    /// <summary>
    /// Infinitely far away, so the first ground contact counts as a new point and its own normal is
    /// taken.
    /// </summary>
    public Vector3 LastHitPoint = new(float.PositiveInfinity, 0, 0);
    public CollisionFlags Flags;
    public bool Grounded = true;
    public Vector3 GroundNormal;
    public Vector3 LastGroundNormal;
    public Vector3 ObjectVelocity;

    public bool Jumping;
    public bool HoldingJumpButton;
    public float LastStartTime;
    public float LastButtonDownTime = -100f;
    public Vector3 JumpDir = Vector3.UnitY;
    private const float BaseHeight = 1.6f, ExtraHeight = 1.6f, PerpAmount = 2f, SteepPerpAmount = 1.5f;
    private const float SlidingSpeed = 15f, SidewaysControl = 1f, SpeedControl = 0.4f;

    public Transform? HitPlatform;
    public Transform? ActivePlatform;
    public Vector3 ActiveLocalPoint, ActiveGlobalPoint;
    public Matrix4x4 LastMatrix;
    public Vector3 PlatformVelocity;
    public bool NewPlatform;

    public int Falls, Lands, Jumps, CeilingHits;
    public float MaxTopY = float.NegativeInfinity;
    private bool onGroundTest;
    private CharacterController controller = null!;

    private static readonly Curve SlopeSpeed = new(new Keyframe(-90, 1), new Keyframe(0, 1), new Keyframe(90, 0));

    protected override void Awake() => controller = GetComponent<CharacterController>()!;

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (ActivePlatform != null)
        {
            // Skipped once after a change of platform, so a new platform's speed is known from the
            // second step on; SubtractNewPlatformVelocity waits for that.
            if (!NewPlatform)
                PlatformVelocity = (Vector3.Transform(ActiveLocalPoint, ActivePlatform.LocalToWorldMatrix)
                                    - Vector3.Transform(ActiveLocalPoint, LastMatrix)) / dt;
            LastMatrix = ActivePlatform.LocalToWorldMatrix;
            NewPlatform = false;
        }
        else PlatformVelocity = Vector3.Zero;
        Step(dt);
    }

    private void Step(float dt)
    {
        var velocity = Velocity;
        if (!controller.Enabled) return;
        velocity = ApplyInputVelocityChange(velocity, dt);
        velocity = ApplyGravityAndJumping(velocity, dt);

        // The carry happens before lastPosition is read, which keeps the platform's motion out of
        // the Velocity rebuilt below.
        if (MoveWithPlatform)
        {
            var moveDistance = Vector3.Transform(ActiveLocalPoint, ActivePlatform!.LocalToWorldMatrix) - ActiveGlobalPoint;
            if (moveDistance != Vector3.Zero) controller.Move(moveDistance);
        }

        var lastPosition = Transform.Position;
        var offset = velocity * dt;
        // Far enough down to stay in contact over a step edge or a falling slope: 5 m/s for 0.02 s
        // covers 0.1, so a step offset of 0.3 would win. A jump has already cleared Grounded by
        // now and gets no push.
        float pushDown = Math.Max(controller.StepOffset, new Vector3(offset.X, 0, offset.Z).Length());
        if (Grounded) offset -= pushDown * Vector3.UnitY;

        // Cleared after the carry move, so contacts from that one don't count, and a move that
        // meets no ground leaves the normal at zero.
        HitPlatform = null;
        GroundNormal = Vector3.Zero;
        Flags = controller.Move(offset);
        if ((Flags & CollisionFlags.Above) != 0) CeilingHits++;
        LastHitPoint = HitPoint;
        LastGroundNormal = GroundNormal;

        if (HitPlatform != null && ActivePlatform != HitPlatform)
        {
            ActivePlatform = HitPlatform;
            LastMatrix = HitPlatform.LocalToWorldMatrix;
            NewPlatform = true;
        }

        // Keeps horizontal motion along the direction asked for and no faster. Asking for (4, 0,
        // 0) and getting (2, 0, 1) gives p = 8 / 16 = 0.5, so (2, 0, 0) remains; being pushed
        // backwards gives 0.
        var oldH = new Vector3(velocity.X, 0, velocity.Z);
        Velocity = (Transform.Position - lastPosition) / dt;
        var newH = new Vector3(Velocity.X, 0, Velocity.Z);
        if (oldH == Vector3.Zero) Velocity = new Vector3(0, Velocity.Y, 0);
        else
        {
            float p = Vector3.Dot(newH, oldH) / oldH.LengthSquared();
            Velocity = oldH * Math.Clamp(p, 0f, 1f) + Velocity.Y * Vector3.UnitY;
        }

        // Lower than asked for: if the capsule went down, the push-down is in the figure and the
        // computed fall speed is put back; otherwise the rise was cut short and the held-jump
        // boost ends.
        if (Velocity.Y < velocity.Y - 0.001)
        {
            if (Velocity.Y < 0) Velocity.Y = velocity.Y;
            else HoldingJumpButton = false;
        }

        // Ground lost: the platform's speed becomes the motor's own, and the push-down that found
        // nothing is taken back, or each fall would begin with a sudden drop.
        if (Grounded && GroundNormal.Y <= 0.01)
        {
            Grounded = false;
            FrameVelocity = PlatformVelocity;
            Velocity += PlatformVelocity;
            Falls++;
            Transform.Position += pushDown * Vector3.UnitY;
        }
        else if (!Grounded && GroundNormal.Y > 0.01)
        {
            Grounded = true;
            Jumping = false;
            StartRoutine(SubtractNewPlatformVelocity());
            Lands++;
        }

        if (MoveWithPlatform)
        {
            // Tracks the centre of the capsule's lower sphere in platform space, so the next carry
            // follows a turning platform as well as a sliding one.
            ActiveGlobalPoint = Transform.Position + Vector3.UnitY * (controller.Center.Y - controller.Height * 0.5f + controller.Radius);
            Matrix4x4.Invert(ActivePlatform!.LocalToWorldMatrix, out var inverse);
            ActiveLocalPoint = Vector3.Transform(ActiveGlobalPoint, inverse);
        }
        onGroundTest = false;
        ObjectVelocity = controller.Velocity;
        MaxTopY = Math.Max(MaxTopY, Transform.Position.Y + controller.Center.Y + controller.Height * 0.5f);
    }

    /// <summary>
    /// With a slope limit of 45 the threshold is 0.707, so a 50 degree slope (normal Y 0.643) is
    /// too steep. A zero normal counts as too steep too.
    /// </summary>
    public bool TooSteep => GroundNormal.Y <= MathF.Cos(controller.SlopeLimit * MathF.PI / 180f);
    public bool TouchingCeiling => (Flags & CollisionFlags.Above) != 0;
    public bool OnGroundTest => onGroundTest;
    private bool MoveWithPlatform => Grounded && ActivePlatform != null;

    private Vector3 ApplyInputVelocityChange(Vector3 velocity, float dt)
    {
        Vector3 desired;
        if (Grounded && TooSteep)
        {
            // d points downhill and p is the input along it. Pushing fully downhill gives (1 +
            // 0.4) * 15 = 21, pushing uphill (1 - 0.4) * 15 = 9.
            var d = Vector3.Normalize(new Vector3(GroundNormal.X, 0, GroundNormal.Z));
            var p = d * Vector3.Dot(InputMoveDirection, d);
            desired = (d + p * SpeedControl + (InputMoveDirection - p) * SidewaysControl) * SlidingSpeed;
        }
        else desired = DesiredHorizontalVelocity();
        desired += FrameVelocity * 10f;
        desired.Y = 0;
        // In the air Y is zeroed so that the acceleration limit is spent on horizontal change
        // alone; ApplyGravityAndJumping takes the vertical speed from the Velocity field instead.
        if (Grounded) desired = AdjustGroundVelocityToNormal(desired, GroundNormal);
        else velocity.Y = 0;
        float maxChange = (Grounded ? MaxGroundAcceleration : MaxAirAcceleration) * dt;
        var change = desired - velocity;
        if (change.LengthSquared() > maxChange * maxChange) change = Vector3.Normalize(change) * maxChange;
        velocity += change;
        if (Grounded) velocity.Y = Math.Min(velocity.Y, 0);
        return velocity;
    }

    private Vector3 DesiredHorizontalVelocity()
    {
        var local = Transform.InverseTransformDirection(InputMoveDirection);
        float maxSpeed = local == Vector3.Zero ? 0f : MaxSpeed;
        if (Grounded && Velocity.LengthSquared() > 0)
        {
            // Climbing slows the walk through the curve, going down does not. The clamp keeps a
            // rounding error just past 1 from turning Asin into NaN.
            float angle = MathF.Asin(Math.Clamp(Vector3.Normalize(Velocity).Y, -1f, 1f)) * 180f / MathF.PI;
            maxSpeed *= SlopeSpeed.Evaluate(angle);
        }
        return Transform.TransformDirection(local * maxSpeed);
    }

    /// <summary>
    /// Tilts h into the ground plane and keeps its length: (0, 0, 5) on a normal of (0, 0.8, 0.6)
    /// becomes (0, -3, 4). A NaN fails the &gt; 0 test as well, so the slide direction normalized
    /// from a zero normal on the first step ends as zero.
    /// </summary>
    private static Vector3 AdjustGroundVelocityToNormal(Vector3 h, Vector3 normal)
    {
        var sideways = Vector3.Cross(Vector3.UnitY, h);
        var v = Vector3.Cross(sideways, normal);
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) * h.Length() : Vector3.Zero;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity, float dt)
    {
        float now = Time.Now;
        if (!InputJump) { HoldingJumpButton = false; LastButtonDownTime = -100; }
        if (InputJump && LastButtonDownTime < 0) LastButtonDownTime = now;
        if (Grounded) velocity.Y = Math.Min(0, velocity.Y) - Gravity * dt;
        else
        {
            // Twice the gravity in the air; holding the button gives one share back along JumpDir
            // for 1.6 / 5.66 = 0.28 s with the default gravity.
            velocity.Y = Velocity.Y - 2 * Gravity * dt;
            if (Jumping && HoldingJumpButton && now < LastStartTime + ExtraHeight / JumpSpeed(BaseHeight))
                velocity += JumpDir * Gravity * dt;
            velocity.Y = Math.Max(velocity.Y, -MaxFallSpeed);
        }
        if (Grounded)
        {
            // A press stays good for 0.2 s, so one made at 5.00 just before landing still jumps at
            // 5.15 but not at 5.25. The stored -100 can't pass this test.
            if (now - LastButtonDownTime < 0.2)
            {
                Grounded = false;
                Jumping = true;
                LastStartTime = now;
                LastButtonDownTime = -100;
                HoldingJumpButton = true;
                // Both amounts clamp to 1, so the jump leaves along the ground normal.
                JumpDir = MathX.Slerp(Vector3.UnitY, GroundNormal, Math.Clamp(TooSteep ? SteepPerpAmount : PerpAmount, 0f, 1f));
                velocity.Y = 0;
                velocity += JumpDir * JumpSpeed(BaseHeight);
                FrameVelocity = PlatformVelocity;
                velocity += PlatformVelocity;
                Jumps++;
            }
            else HoldingJumpButton = false;
        }
        return velocity;
    }

    /// <summary>
    /// Take-off speed that reaches the height under a single Gravity: sqrt(2 * 1.6 * 10) = 5.66.
    /// </summary>
    private float JumpSpeed(float height) => MathF.Sqrt(2 * height * Gravity);

    /// <summary>
    /// Makes Velocity relative to the platform after landing. On a new platform it first waits two
    /// fixed updates, until FixedUpdate has measured PlatformVelocity.
    /// </summary>
    private IEnumerator SubtractNewPlatformVelocity()
    {
        if (NewPlatform)
        {
            var platform = ActivePlatform;
            yield return WaitForFixedUpdate.Instance;
            yield return WaitForFixedUpdate.Instance;
            if (Grounded && platform == ActivePlatform) yield return null;
        }
        Velocity -= PlatformVelocity;
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Of the upward-facing contacts met while moving down, the flattest one wins, since
        // GroundNormal starts each move at zero.
        if (hit.Normal.Y > 0 && hit.Normal.Y > GroundNormal.Y && hit.MoveDirection.Y < 0)
        {
            // Within about 0.03 of the last contact point the previous normal is kept, so the
            // ground doesn't flicker between two faces at an edge.
            if ((hit.Point - LastHitPoint).LengthSquared() > 0.001 || LastGroundNormal == Vector3.Zero)
                GroundNormal = hit.Normal;
            else
                GroundNormal = LastGroundNormal;
            HitPlatform = hit.Transform;
            HitPoint = hit.Point;
            FrameVelocity = Vector3.Zero;
            onGroundTest = true;
        }
    }
}
