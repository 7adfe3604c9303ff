using System.Globalization;
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum MortorType
{
    Rear = 0,
    Front = 1,
    FourWheel = 2,
}

/// <summary>
/// The car's drive model: an engine with an automatic gear box turning the driver's steering, throttle and
/// brake into torques on four wheel colliders. It runs on the host (or offline); clients get the engine
/// pitch, steering and wheel torques from the host so their wheels and sound follow.
/// </summary>
public sealed class CarControl : Behaviour
{
    /// <summary>Brake torque on the rear wheels whenever no throttle is given.</summary>
    public const float RearBrakeTorque = 30f;
    /// <summary>Brake torque on the front wheels while the brake is held.</summary>
    public const float FrontBrakeTorque = 100f;
    public const float MaxPitch = 2f;
    /// <summary>km/h per m/s.</summary>
    public const float KmhPerMs = 3.6f;

    public MortorType Type = MortorType.Rear;
    public WheelCollider? Wheel_FL;
    public WheelCollider? Wheel_FR;
    public WheelCollider? Wheel_RL;
    public WheelCollider? Wheel_RR;
    public List<float>? GearRatio;
    public int CurrentGear;
    public float EngineTorque = 600f;
    public float MaxEngineRPM = 3000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 10f;
    public Transform? COM;
    public float Speed;
    public float maxSpeed = 150f;
    public AudioSource? skidAudio;
    public float EngineRPM;
    public float motorInput;
    public Vector2 inputAxis;
    public bool inputBrake;
    public float steerAngleTemp;

    /// <summary>Sideways sliding of the rear-right wheel, m/s, above which the skid sound plays.</summary>
    public float SkidSlip = WheelAlignment.DefaultSkidSlip;

    private Rigidbody? body;
    private AudioSource? engineAudio;
    private float pitch = 1f;
    private bool gearsChecked;
    private bool gearsUsable;

    /// <summary>The engine sound's pitch of the last frame (sent to the clients).</summary>
    public float EnginePitch => pitch;

    /// <summary>False when the gear ratios or the current gear are not a usable set: the car then has no drive.</summary>
    public bool CanDrive => GearsUsable();

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        engineAudio = GetComponent<AudioSource>();
        if (body != null && COM != null) body.CenterOfMass = COM.LocalPosition * Transform.LocalScale;
        GearsUsable();
    }

    public void Controller(Vector2 input, bool brake)
    {
        inputAxis = input;
        inputBrake = brake;
    }

    protected override void Update()
    {
        if (Engine.Network.IsClient) FollowHost();
        else Simulate();
    }

    private void Simulate()
    {
        if (body == null) return;
        body.IsKinematic = false;
        if (!GearsUsable()) return;
        float ratio = GearRatio![CurrentGear];
        Speed = body.Speed * KmhPerMs;
        body.Drag = body.Speed / 100f;
        EngineRPM = (Rpm(Wheel_FL) + Rpm(Wheel_FR)) / 2f * ratio;
        ShiftGears();
        ratio = GearRatio[CurrentGear];
        motorInput = inputAxis.Y;

        pitch = Math.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 1f, MaxPitch);
        if (engineAudio != null) engineAudio.Pitch = pitch;

        steerAngleTemp = SteerAngle * inputAxis.X;
        Steer(steerAngleTemp);

        if (Speed > maxSpeed)
        {
            SetMotor(Wheel_FL, 0f);
            SetMotor(Wheel_FR, 0f);
            SetMotor(Wheel_RL, 0f);
            SetMotor(Wheel_RR, 0f);
        }
        else
        {
            float torque = EngineTorque / ratio * inputAxis.Y;
            if (Type is MortorType.Rear or MortorType.FourWheel)
            {
                SetMotor(Wheel_RL, torque);
                SetMotor(Wheel_RR, torque);
            }
            if (Type is MortorType.Front or MortorType.FourWheel)
            {
                SetMotor(Wheel_FL, torque);
                SetMotor(Wheel_FR, torque);
            }
        }

        float rearBrake = motorInput <= 0f ? RearBrakeTorque : 0f;
        SetBrake(Wheel_RL, rearBrake);
        SetBrake(Wheel_RR, rearBrake);

        if (skidAudio != null) SetSkidSound(Wheel_RR != null && Wheel_RR.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip);

        float frontBrake = inputBrake ? FrontBrakeTorque : 0f;
        SetBrake(Wheel_FL, frontBrake);
        SetBrake(Wheel_FR, frontBrake);

        inputAxis = Vector2.Zero;
        inputBrake = false;

        if (Engine.Network.IsServer && GetComponent<NetworkView>() is { } view)
            view.StateCall(nameof(engineUpdate), RemoteTarget.Others, pitch, steerAngleTemp,
                Motor(Wheel_FL), Motor(Wheel_FR), Motor(Wheel_RL), Motor(Wheel_RR));
    }

    /// <summary>A client's copy is moved by the vehicle's replication; only its wheels and sound follow the host.</summary>
    private void FollowHost()
    {
        if (body != null) body.IsKinematic = true;
        Steer(steerAngleTemp);
    }

    /// <summary>Searches up from the lowest gear after reaching the top engine speed, down from the highest after falling to the bottom one.</summary>
    public void ShiftGears()
    {
        if (!GearsUsable()) return;
        var ratios = GearRatio!;
        float rpm = Rpm(Wheel_FL);
        if (EngineRPM >= MaxEngineRPM)
        {
            for (int i = 0; i < ratios.Count; i++)
            {
                if (rpm * ratios[i] >= MaxEngineRPM) continue;
                CurrentGear = i;
                break;
            }
        }
        if (EngineRPM <= MinEngineRPM)
        {
            for (int j = ratios.Count - 1; j >= 0; j--)
            {
                if (rpm * ratios[j] <= MinEngineRPM) continue;
                CurrentGear = j;
                break;
            }
        }
    }

    [RemoteCall(SenderRule.ServerOnly), StateCall]
    public void engineUpdate(float pitch, float steerAngle, float w_FL, float w_FR, float w_RL, float w_RR)
    {
        this.pitch = Math.Min(pitch, MaxPitch);
        if (engineAudio != null) engineAudio.Pitch = this.pitch;
        SetMotor(Wheel_FL, w_FL);
        SetMotor(Wheel_FR, w_FR);
        SetMotor(Wheel_RL, w_RL);
        SetMotor(Wheel_RR, w_RR);
        steerAngleTemp = steerAngle;
    }

    /// <summary>
    /// A template without ratios, with a ratio that is not a positive number, or with the current gear outside the
    /// list cannot drive: that is said once, and the car then rolls without an engine instead of failing every frame.
    /// </summary>
    private bool GearsUsable()
    {
        if (gearsChecked) return gearsUsable && CurrentGear >= 0 && CurrentGear < GearRatio!.Count;
        gearsChecked = true;
        gearsUsable = GearRatio is { Count: > 0 } ratios && ratios.All(r => float.IsFinite(r) && r > 0f)
                      && CurrentGear >= 0 && CurrentGear < ratios.Count;
        if (!gearsUsable)
        {
            string listed = GearRatio == null ? "none" : string.Join(", ", GearRatio.Select(r => r.ToString(CultureInfo.InvariantCulture)));
            Engine.Log.Write($"{GameObject.Name} has no drive: gear ratios ({listed}) with current gear {CurrentGear} are not a usable set.");
        }
        return gearsUsable;
    }

    private void SetSkidSound(bool sliding)
    {
        if (sliding && !skidAudio!.IsPlaying) skidAudio.Play();
        else if (!sliding && skidAudio!.IsPlaying) skidAudio.Stop();
    }

    private void Steer(float angle)
    {
        if (Wheel_FL != null) Wheel_FL.SteerAngle = angle;
        if (Wheel_FR != null) Wheel_FR.SteerAngle = angle;
    }

    private static float Rpm(WheelCollider? wheel) => wheel != null ? wheel.Rpm : 0f;

    private static float Motor(WheelCollider? wheel) => wheel != null ? wheel.MotorTorque : 0f;

    private static void SetMotor(WheelCollider? wheel, float torque)
    {
        if (wheel != null) wheel.MotorTorque = torque;
    }

    private static void SetBrake(WheelCollider? wheel, float torque)
    {
        if (wheel != null) wheel.BrakeTorque = torque;
    }
}
