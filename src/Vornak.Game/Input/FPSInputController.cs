using System.Numerics;
using Vornak.Game.Character;

namespace Vornak.Game.Input;

/// <summary>
/// Keyboard and mouse on the player's character: every frame, on the peer that owns it, named inputs
/// become calls on the first-person controller, the character and the held item.
/// </summary>
public sealed class FPSInputController : Behaviour
{
    public const float SprintBoost = 1.4f;

    private FPSController? FPSmotor;

    /// <summary>Set while touch controls are on screen: they move, turn and fire, so keys and mouse do not as well.</summary>
    public bool LeaveToTouch;

    protected override void Awake() => MouseLock.Set(Engine, true);

    protected override void Start() => FPSmotor = GetComponent<FPSController>();

    protected override void Update()
    {
        if (FPSmotor == null || FPSmotor.character == null) return;
        var view = GetComponent<NetworkView>();
        if (!(view != null && view.IsMine) && Engine.Network.IsActive) return;

        var input = Engine.Input;
        var character = FPSmotor.character;
        // While a text field has the keyboard (the chat line), the keys type: the character stands still.
        if (Engine.Gui.GetNameOfFocusedControl().Length > 0)
        {
            if (character.DrivingSeat == null) FPSmotor.Move(Vector3.Zero);
            else character.Drive(Vector2.Zero, false);
            return;
        }
        if (character.DrivingSeat == null)
        {
            if (!LeaveToTouch)
            {
                FPSmotor.Move(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")));
                FPSmotor.Jump(input.GetButton("Jump"));
            }
        }
        else
        {
            if (input.GetBoundKeyDown("Use")) character.OutVehicle();
            character.Drive(new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical")), input.GetButton("Jump"));
        }

        if (input.GetBoundKey("Sprint")) FPSmotor.Boost(SprintBoost);

        // Seated, the hands are on the wheel or in the lap: nothing held is used.
        var held = character.DrivingSeat == null ? HeldItem(character) : null;
        if (MouseLock.IsLocked(Engine) && !LeaveToTouch)
        {
            FPSmotor.Aim(new Vector2(input.GetAxis("LookX"), input.GetAxis("LookY")));
            if (held != null)
            {
                if (input.GetButton("Fire1")) held.Trigger();
                else held.OnTriggerRelease();
                if (input.GetButtonDown("Fire2")) held.Trigger2();
                else
                {
                    held.OnTrigger2Release();
                    // Held aiming ends with the button: the aim's own press turns the zoom off again.
                    if (FPSmotor.zooming && !input.Bindings.AimToggle && !input.GetButton("Fire2")) held.Trigger2();
                }
            }
        }

        var camera = FPSmotor.FPSCamera;
        var eye = camera != null ? camera.Transform : Transform;
        if (input.GetBoundKeyDown("Use") && character.inventory != null)
            character.Interactive(eye.Position, eye.Forward);
        if (input.GetBoundKeyDown("Reload") && held != null) held.Reload();
        character.Checking(eye.Position, eye.Forward);
    }

    /// <summary>The first-person item the character's inventory holds, if any.</summary>
    private static IHeldItem? HeldItem(CharacterSystem character)
        => character.inventory is IHeldItemSource source ? source.HeldItem : null;
}

/// <summary>What the input layers drive on a held first-person item.</summary>
public interface IHeldItem
{
    /// <summary>
    /// Keyboard input repeats this while fire is held, but touch input calls it once per press.
    /// </summary>
    void Trigger();
    void OnTriggerRelease();
    void Trigger2();
    void OnTrigger2Release();
    void Reload();
}

/// <summary>Something that holds the character's current first-person item (the inventory).</summary>
public interface IHeldItemSource
{
    IHeldItem? HeldItem { get; }
}

/// <summary>A free mouse-look rig for any object: smoothed yaw and pitch, optional hand sway and stun.</summary>
public sealed class MouseLooking : Behaviour
{
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>
    /// Divisor of the smoothing, so it must not be 0: 1 follows the mouse at once, larger values
    /// lag more.
    /// </summary>
    public float delayMouse = 3f;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    public bool Noise;
    private float rotationX;
    private float rotationY;
    /// <summary>
    /// Where the mouse has asked to look; rotationX and rotationY trail behind these targets.
    /// </summary>
    private float rotationXtemp;
    private float rotationYtemp;
    private Quaternion originalRotation = Quaternion.Identity;
    private float noisedeltaX;
    private float noisedeltaY;
    private float stunY;
    private float breathHolderValtarget = 1f;
    private float breathHolderVal = 1f;

    public float Yaw => rotationX;
    public float StunOffset => stunY;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        sensitivityY = sensitivityX;
        // The kick loses a twentieth per frame: 10 becomes 9.5, then 9.025.
        stunY += (0f - stunY) / 20f;
        if (Noise)
        {
            float t = Time.Now;
            int r1 = Engine.Random.Range(-10, 10);
            int r2 = Engine.Random.Range(-10, 10);
            noisedeltaX += (noiseX * MathF.Cos(t) * r1 / 5f - noisedeltaX) / 100f;
            noisedeltaY += (noiseY * MathF.Sin(t) * r2 / 5f - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = noisedeltaY = 0f;
        }
        rotationXtemp += Engine.Input.GetAxis("Mouse X") * sensitivityX + noisedeltaX * breathHolderVal;
        rotationYtemp += Engine.Input.GetAxis("Mouse Y") * sensitivityY + noisedeltaY * breathHolderVal;
        // With delayMouse 3 and a target of 30, yaw goes 0, 10, 16.7 and so on.
        rotationX += (rotationXtemp - rotationX) / delayMouse;
        rotationY += (rotationYtemp - rotationY) / delayMouse;
        // A full turn faces the same way as 0. Both values reset together, or smoothing would
        // sweep the view back round.
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        // The target is clamped too, otherwise movement past the limit would pile up and have to
        // be undone before the view turned back.
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);
        // Pitch is applied inside the yawed frame, which keeps the view from rolling. The kick is
        // added after clamping, so it may pass the pitch limits and leaves rotationY untouched.
        Transform.LocalRotation = originalRotation
            * Rotations.AngleAxis(rotationX, Vector3.UnitY)
            * Rotations.AngleAxis(rotationY + stunY, -Vector3.UnitX);
        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;
    }

    /// <summary>
    /// Sets only the target of the sway scale: after Holdbreath(0) the scale eases 1, 0.9, 0.81
    /// towards none.
    /// </summary>
    public void Holdbreath(float val) => breathHolderValtarget = val;
    public void Stun(float val) => stunY = val;
    public static float ClampAngle(float angle, float min, float max) => FPSController.ClampAngle(angle, min, max);
}
