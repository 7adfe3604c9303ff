/*
 * Aim only stores a look delta; Update adds it to target angles, eases the shown angles towards
 * them and lets ApplyView write the rotations. Move takes a separate path: it turns the input to
 * the view's heading and passes it straight to the character, through the network when one is
 * active. Kick, Stun, Boost and Zoom set values that Update then fades or eases. Awake must run
 * first, since it finds the components and records the rest rotation that yaw and pitch are
 * offsets from.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.Character;

/// <summary>
/// Turns a move vector and a look delta into character movement and the first-person view: body yaw,
/// view pitch, smoothing, limits, zoom and recoil kick.
/// </summary>
public sealed class FPSController : Behaviour
{
    public CharacterSystem? character;
    public CharacterMotor? motor;
    public Vector3 inputDirection;
    private Vector2 mouseDirection;
    public Transform? FPSViewPart;
    public Camera? FPSCamera;
    public float sensitivityXMult = 1f;
    public float sensitivityYMult = 1f;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public float delayMouse = 0.5f;
    private float rotationX;
    private float rotationY;
    /// <summary>
    /// Targets that the input moves at once; rotationX and rotationY trail behind them by the
    /// delayMouse fraction.
    /// </summary>
    private float rotationXtemp;
    private float rotationYtemp;
    private Quaternion originalRotation = Quaternion.Identity;
    private Vector2 kickPower;
    /// <summary>
    /// The unzoomed field of view, and the divisor for zoom sensitivity; fovTarget is what the
    /// camera eases towards.
    /// </summary>
    private float fovTemp = 40f;
    private float fovTarget;
    public bool zooming;

    /// <summary>Set while on-screen sticks drive the view: the pointer then stays free to press them, and the view still turns.</summary>
    public bool lookByTouch;

    public float Yaw => rotationX;
    public float Pitch => rotationY;
    public Vector2 KickPower => kickPower;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        var view = GetComponent<PlayerView>();
        if (view != null && FPSCamera == null && view.FPScamera != null)
        {
            FPSCamera = view.FPScamera.MainCamera;
            FPSViewPart = view.FPScamera.Transform;
        }
        motor = GetComponent<CharacterMotor>();
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
        if (FPSCamera != null) fovTemp = fovTarget = FPSCamera.FieldOfView;
        // Comes after the camera's own value is read, so a stored setting wins over it.
        if (UI.GameSettings.StoredFieldOfView(Engine) is { } fieldOfView) SetFieldOfView(fieldOfView);
    }

    /// <summary>The unzoomed field of view, the player's setting: shown at once unless a zoom is on.</summary>
    public void SetFieldOfView(float fieldOfView)
    {
        fovTemp = fieldOfView;
        // During a zoom only the base value changes; Update eases to it once the zoom ends.
        if (zooming || FPSCamera == null) return;
        fovTarget = fieldOfView;
        FPSCamera.FieldOfView = fieldOfView;
    }

    public float FieldOfView => fovTemp;

    public void Move(Vector3 directionVector)
    {
        if (character == null) return;
        inputDirection = directionVector;
        float length = directionVector.Length();
        // Squares the strength for finer control at low input: 0.5 becomes 0.25, and anything
        // above 1 counts as 1. The zero check avoids dividing by zero.
        if (length > 0f) directionVector = directionVector / length * MathF.Pow(MathF.Min(1f, length), 2f);
        // Only the yaw is used, so looking up or down does not tilt the movement.
        var yaw = Rotations.Euler(0f, (FPSViewPart ?? Transform).EulerAngles.Y, 0f);
        var worldDir = yaw.Rotate(directionVector);
        if (Engine.Network.IsActive)
        {
            var view = character.GetComponent<NetworkView>();
            if (view != null && view.IsMine) view.StateCall(nameof(CharacterSystem.MoveTo), RemoteTarget.All, worldDir);
        }
        else
        {
            character.MoveTo(worldDir);
        }
    }

    protected override void Update()
    {
        // Returning here also pauses the zoom easing, the kick decay and the boost decay.
        if (!MouseLock.IsLocked(Engine) && !lookByTouch) return;
        if (Engine.Network.IsActive && GetComponent<NetworkView>() is not { IsMine: true }) return;

        float s = 1f;
        // Turning slows in proportion to the zoom: a target of 10 against a base of 40 gives 0.25.
        if (zooming) s = fovTarget / fovTemp;
        else fovTarget = fovTemp;
        sensitivityXMult = sensitivityYMult = s;

        if (FPSCamera != null) FPSCamera.FieldOfView = MathX.Lerp(FPSCamera.FieldOfView, fovTarget, 0.5f);
        if (motor != null) motor.boostMults += (1f - motor.boostMults) * Time.DeltaTime;
        kickPower -= kickPower / 20f;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;
        rotationX = MathX.Lerp(rotationX, rotationXtemp, delayMouse);
        rotationY = MathX.Lerp(rotationY, rotationYtemp, delayMouse);
        if (rotationX >= 360f || rotationX <= -360f)
        {
            // The target is zeroed too, or the smoothing would pull the view back through the
            // whole turn.
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        // Clamping the target keeps pushes against the limit from piling up, so reversing the look
        // responds at once.
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        ApplyView();
    }

    private void ApplyView()
    {
        // The kick is added after the limits and never stored in the angles, so the view settles
        // back as it decays.
        var yawQ = Rotations.AngleAxis(rotationX + kickPower.X, Vector3.UnitY);
        var pitchQ = Rotations.AngleAxis(rotationY + kickPower.Y, -Vector3.UnitX);
        // With a separate view part the body only yaws and the view takes the pitch; otherwise the
        // body takes both.
        if (FPSViewPart != null)
        {
            FPSViewPart.LocalRotation = originalRotation * pitchQ;
            Transform.LocalRotation = originalRotation * yawQ;
        }
        else
        {
            Transform.LocalRotation = originalRotation * yawQ * pitchQ;
        }
    }

    /// <summary>
    /// Each call toggles. The value is a field of view, not a factor, and on the call that ends a
    /// zoom Update replaces it with the base.
    /// </summary>
    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    /// <summary>
    /// Turns the view to a heading in its parent's space and levels it, at once: the view's yaw is kept relative
    /// to whatever carries the character, so a change of carrier (a seat, the ground) must set it anew.
    /// </summary>
    public void FaceHeading(float yaw, bool level)
    {
        // Setting angle and target together stops the smoothing from drifting back to the old
        // heading.
        rotationX = rotationXtemp = ClampAngle(yaw, minimumX, maximumX);
        if (level) rotationY = rotationYtemp = 0f;
        kickPower = Vector2.Zero;
        ApplyView();
    }

    public void Kick(Vector2 power) => kickPower = power;
    public void Stun(float val) => kickPower.Y = val;

    public void Boost(float mult)
    {
        if (motor != null) motor.boostMults = mult;
    }

    public void Jump(bool jump)
    {
        if (motor != null) motor.inputJump = jump;
    }

    /// <summary>
    /// The delta stays in force until the next call, so a zero must be passed to stop the turn.
    /// </summary>
    public void Aim(Vector2 direction) => mouseDirection = direction;

    public void HideGun(bool visible)
    {
        if (FPSCamera != null) FPSCamera.Enabled = visible;
    }

    public void Climb(float speed) => motor?.Climb(speed);

    /// <summary>
    /// Takes off at most one turn before limiting: 370 becomes 10, while 725 becomes 365 and is
    /// then cut to max.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
