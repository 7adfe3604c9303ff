using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Vehicles;

/// <summary>
/// A wheeled vehicle: hands the driver's input to its drive model and hurts what it runs into. The driver's
/// input is simulated on the host; a client's driver sends it there.
/// </summary>
public class Car : Vehicle, ICollisionEnterHandler
{
    /// <summary>Speed in m/s above which a collision plays the clash sound.</summary>
    public const float ClashSoundSpeed = 3f;
    public const string DriverTeam = "car";

    /// <summary>Speed in m/s at or below which the car only nudges what it touches: a parked car's settling, a push, walking into it.</summary>
    public const float HarmlessSpeed = 1f;

    public AudioClip? ClashSound;
    public int ClashDamage = 10000;
    public CarControl? car;
    public Vector2 inputTemp;
    public bool brakeTemp;

    private double lastRefusalLog = double.NegativeInfinity;
    private Rigidbody? body;
    // The body's velocity as the physics step began: a contact is reported after the step, when the solver
    // has already taken the speed the car hit with.
    private Vector3 velocityBeforeStep;

    protected override void Start()
    {
        base.Start();
        Audiosource = GetComponent<AudioSource>();
        car = GetComponent<CarControl>();
        body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        velocityBeforeStep = body != null ? body.Velocity : Vector3.Zero;
    }

    /// <summary>The velocity the car met something with: the faster of its velocity before this physics step and now.</summary>
    private Vector3 ImpactVelocity()
    {
        var now = body != null ? body.Velocity : Vector3.Zero;
        return velocityBeforeStep.LengthSquared() > now.LengthSquared() ? velocityBeforeStep : now;
    }

    protected override void Update()
    {
        if (incontrol && car != null) car.Controller(inputTemp, brakeTemp);
        UpdateFunction();
        UpdateDriver();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        var command = new Vector3(input.X, input.Y, 0f);
        if (Engine.Network.IsClient)
        {
            if (View is { } view) view.StateCall(nameof(driving), RemoteTarget.Server, command, brake);
            return;
        }
        driving(command, brake);
    }

    public void driving(Vector3 input, bool brake)
    {
        inputTemp = new Vector2(Clamp(input.X), Clamp(input.Y));
        brakeTemp = brake;
        incontrol = inputTemp.X != 0f || inputTemp.Y != 0f || brake;
    }

    /// <summary>Only the peer whose character sits in this car's driver seat may drive it.</summary>
    [RemoteCall, StateCall]
    public void driving(Vector3 input, bool brake, RemoteCallInfo info)
    {
        var driver = Driver;
        if (driver == null || driver.GetComponent<NetworkView>() is not { } view || view.Owner != info.Sender)
        {
            RefuseDriving(info.Sender);
            return;
        }
        driving(input, brake);
    }

    /// <summary>The character in a driver seat, or none.</summary>
    public CharacterSystem? Driver
    {
        get
        {
            foreach (var seat in Seats)
                if (seat != null && seat.IsDriver && seat.passenger != null) return seat.passenger;
            return null;
        }
    }

    /// <summary>
    /// The object hit, or, for a hit box (which takes only shots), the damageable object it belongs to: a car
    /// meets a character's hit boxes as often as its capsule, and must hurt it either way.
    /// </summary>
    private static GameObject DamageReceiver(GameObject hit)
    {
        if (hit.GetComponent<DamageManager>() != null) return hit;
        return hit.GetComponent<HitMark>() is { DamageManage: { } owner } ? owner.GameObject : hit;
    }

    /// <summary>
    /// A car nobody drives meeting a character another peer moves: that player walked into it. Its copy here
    /// jumps along by its owner's reports, presses into the hull and shoves the car, which rocks back on its
    /// springs faster than walking pace; that is no clash.
    /// </summary>
    private bool PressedInByItsOwner(CharacterSystem person)
        => Driver == null && person.GetComponent<NetworkView>() is { IsMine: false };

    private void RefuseDriving(NetworkPeer sender)
    {
        double now = Time.Now;
        if (now - lastRefusalLog < 1.0) return;
        lastRefusalLog = now;
        Engine.Log.Write($"Dropped \"driving\" from peer {sender} for {GameObject.Name}: its character is not in the driver seat.");
    }

    /// <summary>Input outside −1…1 (or not a number) would become torque and steering beyond the car's figures.</summary>
    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void OnCollisionEnter(Collision collision)
    {
        body ??= GetComponent<Rigidbody>();
        var v = ImpactVelocity();
        float speed = v.Length();
        if (Audiosource != null && ClashSound != null && speed > ClashSoundSpeed) Audiosource.PlayOneShot(ClashSound);
        if (speed <= HarmlessSpeed) return;
        var receiver = DamageReceiver(collision.GameObject);
        if (receiver.GetComponent<CharacterSystem>() is { } person && (SteppedOutJustNow(person) || PressedInByItsOwner(person))) return;
        var pack = new DamagePackage
        {
            Position = Transform.Position,
            Direction = v * 2f,
            Normal = MathX.NormalizeSafe(v),
            Damage = (int)(ClashDamage * speed),
            ID = "",
            Team = "",
        };
        if (Seats.Length > 0 && Seats[0] != null && Seats[0].passenger is { } first)
        {
            pack.ID = first.ID;
            pack.Team = DriverTeam;
        }
        if (receiver.GetComponent<DamageManager>() is { } damageable) damageable.DirectDamageSeenByHost(pack);
        else receiver.SendMessage(nameof(DamageManager.DirectDamage), pack);
    }
}
