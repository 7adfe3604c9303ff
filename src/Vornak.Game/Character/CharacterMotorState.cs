/*
 * Groups a character motor's tuning values and running state into plain serializable classes for
 * movement, jumping, moving platforms and sliding. Nothing here computes or checks a value, so
 * ranges and agreement between fields rest on the code that reads and writes them.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>How a moving platform's velocity carries over when the character leaves it.</summary>
public enum MovementTransferOnJump
{
    None = 0,
    InitTransfer = 1,
    PermaTransfer = 2,
    PermaLocked = 3,
}

[Serializable]
public sealed class CharacterMotorMovement
{
    public CollisionFlags collisionFlags;
    public Vector3 velocity;
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    /// <summary>
    /// Infinite on X, so its distance to any finite point is infinite and a first contact cannot
    /// match an earlier one.
    /// </summary>
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0, 0);
}

[Serializable]
public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    public float baseHeight = 1.6f;
    public float extraHeight = 1.6f;
    public float perpAmount = 2f;
    public float steepPerpAmount = 1.5f;
    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    /// <summary>
    /// Starts before time zero, so that at time 0 the last press already counts as 100 old, not as
    /// just made.
    /// </summary>
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}

[Serializable]
public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;
    public Transform? hitPlatform;
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    /// <summary>
    /// A default matrix is all zeros and would collapse points to the origin; identity leaves them
    /// in place.
    /// </summary>
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

[Serializable]
public sealed class CharacterMotorSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15f;
    public float sidewaysControl = 1f;
    public float speedControl = 0.4f;
}
