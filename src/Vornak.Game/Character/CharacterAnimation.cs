using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>
/// Aims the upper body at the view's pitch and shares that aim with the other peers. It runs after the
/// animator has posed the bones, so the aim stays on top of the playing clip.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    private Animator? animator;
    public Transform? upperSpine;
    public Transform? headCamera;
    public Quaternion CameraRotation = Quaternion.Identity;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator == null || upperSpine == null) return;
        var view = GetComponent<NetworkView>();
        bool networked = Engine.Network.IsActive;
        if (!networked || view is { IsMine: true })
        {
            var spine = upperSpine.LocalEulerAngles;
            float headPitch = headCamera == null ? 0f : headCamera.EulerAngles.X;
            CameraRotation = Rotations.Euler(spine.X, spine.Y, -headPitch);
            if (networked) view!.StateCall(nameof(UpdateHeadRotation), RemoteTarget.Others, CameraRotation);
        }
        upperSpine.LocalRotation = CameraRotation;
        // A legacy clip on the same object must not override the aim.
        animator.GetComponent<LegacyAnimation>()?.CurrentState?.AddMixingBone(upperSpine);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void UpdateHeadRotation(Quaternion rotation) => CameraRotation = rotation;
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
