using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>
/// Turns the head and both arms to the view's pitch and shares that pitch with the other peers, so a player
/// looking down bows the head and lowers the gun while the body stays upright: the body itself turns only
/// about the vertical (its root's yaw). It runs after the animator has posed the bones, so the aim stays on
/// top of the playing clip.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    /// <summary>The steepest look up or down a body shows, in degrees.</summary>
    public const float MaxPitch = 85f;

    private Animator? animator;
    public Transform? head;
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? headCamera;

    /// <summary>The look's pitch: a turn about the body's right axis only, as the first-person camera has it.</summary>
    public Quaternion CameraRotation = Quaternion.Identity;

    private readonly AimedBone[] aimed = new AimedBone[3];

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        aimed[0] = new AimedBone(head);
        aimed[1] = new AimedBone(leftArm);
        aimed[2] = new AimedBone(rightArm);
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        var view = GetComponent<NetworkView>();
        bool networked = Engine.Network.IsActive;
        if (!networked || view is { IsMine: true })
        {
            CameraRotation = PitchOnly(headCamera == null ? Quaternion.Identity : headCamera.LocalRotation);
            if (networked) view!.StateCall(nameof(UpdateHeadRotation), RemoteTarget.Others, CameraRotation);
        }
        var legacy = animator.GetComponent<LegacyAnimation>()?.CurrentState;
        foreach (var bone in aimed)
        {
            bone.Aim(CameraRotation);
            // A legacy clip on the same object must not override the aim.
            if (bone.Bone != null) legacy?.AddMixingBone(bone.Bone);
        }
    }

    /// <summary>The owner's look pitch; whatever rotation arrives, only its turn about the right axis, within the limit, is shown.</summary>
    [RemoteCall(SenderRule.OwnerOnly), StateCall]
    public void UpdateHeadRotation(Quaternion rotation) => CameraRotation = PitchOnly(rotation);

    /// <summary>The turn about the x axis that the rotation makes, held to <see cref="MaxPitch"/>.</summary>
    public static Quaternion PitchOnly(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        // The forward axis after the turn, seen from the side, gives the pitch whatever the other axes do.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        float flat = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        float degrees = MathF.Atan2(-forward.Y, flat) * Rotations.Rad2Deg;
        if (!float.IsFinite(degrees)) degrees = 0f;
        return Rotations.AngleAxis(Math.Clamp(degrees, -MaxPitch, MaxPitch), Vector3.UnitX);
    }

    /// <summary>
    /// One bone turned by the pitch on top of its pose: a pose the clip wrote this frame is taken as the new
    /// base, and one the clip leaves alone keeps the base it had, so the turn never adds up over frames.
    /// </summary>
    private sealed class AimedBone(Transform? bone)
    {
        private Quaternion posed = bone?.LocalRotation ?? Quaternion.Identity;
        private Quaternion written = bone?.LocalRotation ?? Quaternion.Identity;

        public Transform? Bone => bone;

        public void Aim(Quaternion pitch)
        {
            if (bone == null) return;
            var now = bone.LocalRotation;
            if (now != written) posed = now;
            written = pitch * posed;
            bone.LocalRotation = written;
        }
    }
}

/// <summary>Plays a footstep every few units walked, on the peer that moves the character.</summary>
public sealed class CharacterFootStep : Behaviour
{
    private AudioSource? audios;
    private CharacterMotor? motor;
    private float delay;
    public AudioClip[] FoodSteps = Array.Empty<AudioClip>();
    public float Delay = 3f;

    protected override void Start()
    {
        audios = GetComponent<AudioSource>();
        motor = GetComponent<CharacterMotor>();
    }

    protected override void Update()
    {
        if (motor == null) return;
        float speed = motor.movement.velocity.Length();
        if (motor.grounded && motor.IsActive && delay >= Delay)
        {
            if (FoodSteps.Length > 0 && audios != null) audios.PlayOneShot(FoodSteps[Engine.Random.Range(0, FoodSteps.Length)]);
            delay = 0f;
        }
        if (delay < Delay) delay += speed * Time.DeltaTime;
    }
}
