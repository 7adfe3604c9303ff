using System.Collections;
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>
/// Moves a character's capsule: acceleration-limited walking, sliding off steep ground, gravity with a
/// fall cap, buffered and held jumps, moving platforms and ladders. Only the owning peer (or an offline
/// game) steps it; other peers get the position from replication.
/// </summary>
public sealed class CharacterMotor : Behaviour, IControllerColliderHitHandler
{
    public bool OnUpdate = true;
    public bool canControl = true;
    public float boostMults = 1f;
    public float maxForwardSpeed = 5f;
    public float maxSidewaysSpeed = 5f;
    public float maxBackwardsSpeed = 5f;
    private bool useFixedUpdate = true;
    public Vector3 VelocityDirection;
    public Curve slopeSpeedMultiplier = new(new Keyframe(-90, 1), new Keyframe(0, 1), new Keyframe(90, 0));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;
    public Vector3 inputMoveDirection;
    public bool inputJump;
    public CharacterMotorMovement movement = new();
    internal CharacterMotorJumping jumping = new();
    internal CharacterMotorMovingPlatform movingPlatform = new();
    internal CharacterMotorSliding sliding = new();
    public bool grounded = true;
    public Vector3 groundNormal;
    public Vector3 OjectVelocity;
    private Vector3 lastGroundNormal;
    private Transform? tr;
    private CharacterController? controller;
    private bool climb;
    public bool IsActive;

    /// <summary>
    /// Downward speed while airborne, as the motor measured its own fall. The capsule's speed of a step also holds
    /// the push down that keeps a walker on the ground: walking off an edge (or another zombie's head in a crowd)
    /// reads there as a drop at tens of metres a second, which the motor takes back when it finds no ground.
    /// </summary>
    public float FallSpeed => IsActive && !grounded ? -movement.velocity.Y : 0f;
    private bool ongroundtest;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        tr = Transform;
    }

    private float DeltaTime => Time.DeltaTime;

    protected override void FixedUpdate()
    {
        if (!OnUpdate || DeltaTime <= 0f) return;
        if (movingPlatform.enabled)
        {
            if (movingPlatform.activePlatform != null)
            {
                // The first fixed step after a platform change takes no measurement and only
                // stores the matrix the next one compares with.
                if (!movingPlatform.newPlatform)
                {
                    var now = movingPlatform.activePlatform.LocalToWorldMatrix;
                    // Follows the carried point through the old and the new matrix, so a turning
                    // platform also gives speed. A point that moved 0.04 units in 0.02 seconds
                    // yields 2 units per second.
                    movingPlatform.platformVelocity =
                        (Vector3.Transform(movingPlatform.activeLocalPoint, now)
                         - Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.lastMatrix)) / DeltaTime;
                }
                movingPlatform.lastMatrix = movingPlatform.activePlatform.LocalToWorldMatrix;
                movingPlatform.newPlatform = false;
            }
            else
            {
                movingPlatform.platformVelocity = Vector3.Zero;
            }
        }
        if (useFixedUpdate) UpdateFunction();
    }

    protected override void Update()
    {
        if (OnUpdate && !useFixedUpdate) UpdateFunction();
    }

    /// <summary>
    /// In a network game a character without a NetworkView counts as not owned, so no peer steps
    /// it.
    /// </summary>
    private bool NotOwnedHere
    {
        get
        {
            if (!Engine.Network.IsActive) return false;
            var view = GetComponent<NetworkView>();
            return view == null || !view.IsMine;
        }
    }

    public void UpdateFunction()
    {
        var velocity = movement.velocity;
        bool copy = NotOwnedHere;
        if (controller == null || !controller.Enabled || copy)
        {
            IsActive = false;
            // A copy's speed comes with its owner's transform. Here a switched-off capsule (a seat) does not move
            // the character: the speed measured before it was switched off would walk its legs on every peer.
            if (!copy) OjectVelocity = Vector3.Zero;
            return;
        }
        IsActive = true;
        // No time passed: nothing moves, and the velocities measured over the step would divide by zero.
        if (DeltaTime <= 0f) return;
        var t = tr!;

        velocity = ApplyInputVelocityChange(velocity);
        velocity = ApplyGravityAndJumping(velocity);

        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            var moveDistance = Vector3.Transform(movingPlatform.activeLocalPoint, platform.LocalToWorldMatrix) - movingPlatform.activeGlobalPoint;
            if (moveDistance != Vector3.Zero)
            {
                VelocityDirection = moveDistance;
                controller.Move(moveDistance);
            }
            var rotationDiff = platform.Rotation * movingPlatform.activeLocalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
            float yaw = Rotations.ToEuler(rotationDiff).Y;
            if (yaw != 0f) t.Rotate(Vector3.UnitY, yaw);
        }

        var lastPosition = t.Position;
        if (perchedAway != Vector3.Zero)
        {
            // Off another character's head or shoulders, whatever the input: a crowd pressing in would otherwise
            // climb onto itself and onto the player, one body standing on the next.
            velocity = perchedAway * SlideOffSpeed + velocity.Y * Vector3.UnitY;
            perchedAway = Vector3.Zero;
        }
        var currentMovementOffset = velocity * DeltaTime;
        float pushDownOffset = MathF.Max(controller.StepOffset, new Vector3(currentMovementOffset.X, 0, currentMovementOffset.Z).Length());
        if (grounded) currentMovementOffset -= pushDownOffset * Vector3.UnitY;

        if (climb)
        {
            currentMovementOffset.Y = 0f;
            if (Vector3.Dot(t.Forward, MathX.NormalizeSafe(velocity)) < 0f && !ongroundtest)
            {
                currentMovementOffset.X = 0f;
                currentMovementOffset.Z = 0f;
            }
        }

        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;

        VelocityDirection = currentMovementOffset;
        movement.collisionFlags = controller.Move(currentMovementOffset);

        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (movingPlatform.enabled && movingPlatform.activePlatform != movingPlatform.hitPlatform && movingPlatform.hitPlatform != null)
        {
            movingPlatform.activePlatform = movingPlatform.hitPlatform;
            movingPlatform.lastMatrix = movingPlatform.hitPlatform.LocalToWorldMatrix;
            movingPlatform.newPlatform = true;
        }

        var oldHVelocity = new Vector3(velocity.X, 0, velocity.Z);
        movement.velocity = (t.Position - lastPosition) / DeltaTime;
        var newHVelocity = new Vector3(movement.velocity.X, 0, movement.velocity.Z);
        if (oldHVelocity == Vector3.Zero)
        {
            movement.velocity = new Vector3(0, movement.velocity.Y, 0);
        }
        else
        {
            // What the move kept of the asked velocity: sliding round a trunk or along a wall keeps its pace
            // along the obstacle instead of starting again from rest every step; never faster than asked.
            float kept = newHVelocity.Length(), asked = oldHVelocity.Length();
            var horizontal = kept > asked && kept > 0f ? newHVelocity * (asked / kept) : newHVelocity;
            movement.velocity = horizontal + movement.velocity.Y * Vector3.UnitY;
        }

        // Rising faster than asked is no speed of its own: the capsule was lifted out of an overlap (a crowd
        // pressing in) or up a step. Kept, it flung the character metres into the air.
        float askedRise = MathF.Max(velocity.Y, 0f);
        if (movement.velocity.Y > askedRise) movement.velocity.Y = askedRise;

        if ((double)movement.velocity.Y < (double)velocity.Y - 0.001)
        {
            if (movement.velocity.Y < 0f) movement.velocity.Y = velocity.Y;
            else jumping.holdingJumpButton = false;
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            SendMessage("OnFall");
            t.Position += pushDownOffset * Vector3.UnitY;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            StartRoutine(SubtractNewPlatformVelocity());
            SendMessage("OnLand");
        }

        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            movingPlatform.activeGlobalPoint = t.Position + Vector3.UnitY * (controller.Center.Y - controller.Height * 0.5f + controller.Radius);
            movingPlatform.activeLocalPoint = platform.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeGlobalRotation = t.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * movingPlatform.activeGlobalRotation;
        }

        ongroundtest = false;
        climb = false;
        OjectVelocity = controller.Velocity;
    }

    /// <summary>Contacts during the capsule's move: the highest upward normal met while moving down is the ground.</summary>
    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (hit.Normal.Y > 0f && hit.MoveDirection.Y < 0f && OtherCharacter(hit.Collider) is { } under)
        {
            // Characters are no ground: slide off them, away from the one underneath. Caught as soon as one body
            // rides up on another's round bottom, before a pressing crowd has stacked itself metres high.
            var away = Horizontal(tr!.Position - under.Transform.Position);
            if (away == Vector3.Zero) away = Horizontal(hit.Normal);
            perchedAway = away == Vector3.Zero ? tr.Right : away;
            return;
        }
        if (!(hit.Normal.Y > 0f && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)) return;
        if ((double)Vector3.DistanceSquared(hit.Point, movement.lastHitPoint) > 0.001 || lastGroundNormal == Vector3.Zero)
            groundNormal = hit.Normal;
        else
            groundNormal = lastGroundNormal;
        movingPlatform.hitPlatform = hit.Transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
        ongroundtest = true;
    }

    /// <summary>How fast a character slides off another one it landed on.</summary>
    public const float SlideOffSpeed = 3f;

    private Vector3 perchedAway;

    /// <summary>The character another character's collider (its capsule or a hit box) belongs to, none for the level.</summary>
    private CharacterSystem? OtherCharacter(Collider collider)
        => collider.GetComponentInParent<CharacterSystem>() is { } other && other.GameObject != GameObject ? other : null;

    private static Vector3 Horizontal(Vector3 v) => MathX.NormalizeSafe(new Vector3(v.X, 0f, v.Z));

    /// <summary>
    /// Undoes on landing the platform velocity that a jump or fall added, since grounded velocity
    /// is relative to the platform.
    /// </summary>
    private IEnumerator SubtractNewPlatformVelocity()
    {
        if (!movingPlatform.enabled || movingPlatform.movementTransfer is not (MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer))
            yield break;
        if (movingPlatform.newPlatform)
        {
            var platform = movingPlatform.activePlatform;
            // A new platform has no measured velocity yet: the next fixed step only clears
            // newPlatform, and the one after it measures.
            yield return WaitForFixedUpdate.Instance;
            yield return WaitForFixedUpdate.Instance;
            if (grounded && platform == movingPlatform.activePlatform) yield return null;
        }
        movement.velocity -= movingPlatform.platformVelocity;
    }

    public Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desiredVelocity;
        if (grounded && TooSteep())
        {
            // The horizontal part of the normal points downhill. Input along that line and input
            // across it are weighted separately, then the sum is scaled to sliding speed.
            desiredVelocity = MathX.NormalizeSafe(new Vector3(groundNormal.X, 0, groundNormal.Z));
            var projectedMoveDir = MathX.Project(inputMoveDirection, desiredVelocity);
            desiredVelocity = desiredVelocity + projectedMoveDir * sliding.speedControl + (inputMoveDirection - projectedMoveDir) * sliding.sidewaysControl;
            desiredVelocity *= sliding.slidingSpeed;
        }
        else
        {
            desiredVelocity = GetDesiredHorizontalVelocity();
        }

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desiredVelocity += movement.frameVelocity * 10f;
            desiredVelocity.Y = 0f;
        }

        // On the ground the wanted velocity follows the slope. In the air the vertical part is
        // cleared so that it does not use up the acceleration limit below.
        if (grounded) desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        else velocity.Y = 0f;

        // With 30 units of acceleration and a step of 0.02 seconds, the velocity changes by at
        // most 0.6, so reaching 5 from rest on flat ground takes nine steps.
        float maxVelocityChange = GetMaxAcceleration(grounded) * DeltaTime;
        var velocityChangeVector = desiredVelocity - velocity;
        if (velocityChangeVector.LengthSquared() > maxVelocityChange * maxVelocityChange)
            velocityChangeVector = MathX.NormalizeSafe(velocityChangeVector) * maxVelocityChange;
        // Without control in the air the velocity stays as it is, so the character keeps its
        // momentum instead of braking towards zero input.
        if (grounded || canControl) velocity += velocityChangeVector;
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f);
        return velocity;
    }

    public Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100f;
        }
        // A negative time means no press is waiting, so holding the button does not renew the
        // stamp while one is.
        if (inputJump && jumping.lastButtonDownTime < 0f && canControl) jumping.lastButtonDownTime = Time.Now;

        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - gravity * DeltaTime;
        }
        else
        {
            // Gravity counts double in the air. While a jump is held, one share is given back
            // along the jump direction for a limited time, so with gravity 10 a straight jump
            // slows by 10 per second instead of 20.
            velocity.Y = movement.velocity.Y - gravity * 2f * DeltaTime;
            if (jumping.jumping && jumping.holdingJumpButton
                && Time.Now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * gravity * DeltaTime;
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            // A press made less than 0.2 seconds before landing still jumps, provided the button
            // is still down, because releasing it clears the stamp.
            if (jumping.enabled && canControl && (double)(Time.Now - jumping.lastButtonDownTime) < 0.2)
            {
                // Cleared before the move, so UpdateFunction does not push the capsule back to the
                // ground during takeoff.
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = Time.Now;
                jumping.lastButtonDownTime = -100f;
                jumping.holdingJumpButton = true;
                float amount = TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount;
                jumping.jumpDir = MathX.Slerp(Vector3.UnitY, groundNormal, amount);
                // Drops the gravity just added, so the takeoff speed does not depend on the step
                // length.
                velocity.Y = 0f;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump");
            }
            else
            {
                jumping.holdingJumpButton = false;
            }
        }
        return velocity;
    }

    /// <summary>Speeds below this are measurement noise, far below one frame's acceleration from rest.</summary>
    private const float RestingSpeed = 0.01f;

    public Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = tr!.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            // Standing still, the measured velocity is the rounding of the position alone, pointing anywhere
            // (straight up reads as a wall-steep slope and no speed at all): it has no slope.
            var n = movement.velocity.LengthSquared() > RestingSpeed * RestingSpeed ? MathX.NormalizeSafe(movement.velocity) : Vector3.Zero;
            float movementSlopeAngle = MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) * Rotations.Rad2Deg;
            // Uses the slope of the last step's measured velocity, not of the ground, so walking
            // level across a hillside costs no speed.
            maxSpeed *= slopeSpeedMultiplier.Evaluate(movementSlopeAngle);
        }
        return tr.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    public static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 groundNormal)
    {
        // The first product is the horizontal axis across the movement; crossing it with the
        // normal gives the direction along the ground. On a 45 degree rise, (2, 0, 0) becomes
        // about (1.41, 1.41, 0), with its length kept.
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        return MathX.NormalizeSafe(Vector3.Cross(sideways, groundNormal)) * hVelocity.Length();
    }

    /// <summary>The speeds describe an ellipse; the boost enters twice on the forward axis and once sideways.</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0f;
        // With forward 6, sideways 3 and boost 1 the ratio is 2, and the diagonal (1, 0, 1) comes
        // out near 3.79. maxSidewaysSpeed must not be zero, since it divides here.
        float zAxisEllipseMultiplier = (desiredMovementDirection.Z > 0 ? maxForwardSpeed : maxBackwardsSpeed) * boostMults / maxSidewaysSpeed * boostMults;
        var temp = MathX.NormalizeSafe(new Vector3(desiredMovementDirection.X, 0, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0, temp.Z * zAxisEllipseMultiplier).Length() * maxSidewaysSpeed * boostMults;
    }

    public void Climb(float speed)
    {
        climb = true;
        controller?.Move(Vector3.UnitY * speed * Time.DeltaTime);
    }

    public void SetVelocity(Vector3 velocity)
    {
        // A grounded step would cut an upward speed to zero, so the character leaves the ground
        // first.
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage("OnExternalVelocity");
    }

    public void SetControllable(bool controllable) => canControl = controllable;
    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;
    public bool IsGrounded() => grounded;
    /// <summary>
    /// Reads the contact of the last move, whereas grounded is the remembered state; UpdateFunction
    /// compares the two to find landings and falls.
    /// </summary>
    public bool IsGroundedTest() => (double)groundNormal.Y > 0.01;

    /// <summary>
    /// Compares cosines: with a limit of 45 degrees, a normal whose Y is 0.6, about 53 degrees, is
    /// too steep. A zero normal also counts as too steep for limits below 90.
    /// </summary>
    public bool TooSteep()
        => controller != null && groundNormal.Y <= MathF.Cos(controller.SlopeLimit * Rotations.Deg2Rad);

    public Vector3 GetDirection() => inputMoveDirection;
    public float GetMaxAcceleration(bool isGrounded) => isGrounded ? maxGroundAcceleration : maxAirAcceleration;
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);

    /// <summary>
    /// In the air only PermaLocked still carries the character along.
    /// </summary>
    public bool MoveWithPlatform()
        => movingPlatform.enabled
           && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked)
           && movingPlatform.activePlatform != null;
}
