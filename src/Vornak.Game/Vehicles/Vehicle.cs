using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;

namespace Vornak.Game.Vehicles;

/// <summary>
/// A damageable object with seats. A character that uses it takes the first free seat; the host simulates it
/// and sends its pose and identity to the others every frame.
/// </summary>
public class Vehicle : DamageManager, IVehicle, IRayInteractable
{
    /// <summary>Prefix of the identity the host gives every vehicle.</summary>
    public const string IdPrefix = "V_";
    public const string GetInPrompt = "Get in ";

    public Seat[] Seats = Array.Empty<Seat>();
    public string? VehicleName;
    public string? VehicleID;
    public bool incontrol;
    public bool ShowInfo;


    /// <summary>How long a character who stepped out is not hurt by touching this vehicle: it appears beside the body as the suspension still settles.</summary>
    public const float StepOutGrace = 1f;

    private readonly Dictionary<CharacterSystem, (float Time, int Frame)> steppedOut = new();

    string IVehicle.VehicleID => VehicleID ?? "";

    ISeat? IVehicle.FindSeat(string seatID) => FindSeat(seatID);

    protected override void Awake()
    {
        if (Engine.Network.IsServer) VehicleID = IdPrefix + GameObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Scene.DontDestroyOnLoad(GameObject);
        if (Seats.Length == 0) Seats = GetComponentsInChildren<Seat>();
    }

    protected override void Update()
    {
        UpdateFunction();
        UpdateDriver();
    }

    /// <summary>The look-at prompt lives for one physics step; the interaction ray sets it again every frame.</summary>
    protected override void FixedUpdate() => ShowInfo = false;

    public Seat? FindSeat(string seatID)
    {
        foreach (var seat in Seats)
            if (seat != null && seat.SeatID == seatID) return seat;
        return null;
    }

    /// <summary>Puts the character into the first seat without a passenger; only the character's own peer seats it.</summary>
    public virtual void Pickup(CharacterSystem? character)
    {
        if (character == null) return;
        if (Engine.Network.IsActive && character.GetComponent<NetworkView>() is not { IsMine: true }) return;
        // The key that takes a character out also casts the use ray in the same frame; it must not put it straight back.
        if (steppedOut.TryGetValue(character, out var left) && left.Frame == Time.FrameCount) return;
        if (character.DrivingSeat != null) return;
        foreach (var seat in Seats)
        {
            if (seat == null || seat.passenger != null) continue;
            Engine.Log.Write("Pick up " + character.GameObject.Name);
            seat.GetIn(character);
            return;
        }
    }

    /// <summary>The first seat that is not taken on this peer, or none.</summary>
    public Seat? FindOpenSeat()
    {
        foreach (var seat in Seats)
            if (seat != null && !seat.Active) return seat;
        return null;
    }

    public virtual void Drive(Vector2 input, bool brake) { }

    public virtual void Ejected() { }

    public void UpdateSeat(CharacterSystem character, Seat seat, bool sit)
    {
        if (!sit) NoteSteppedOut(character);
        character.OnVehicle(VehicleID ?? "", seat.SeatID, sit);
    }

    /// <summary>On every peer that sees a character leave a seat of this vehicle.</summary>
    internal void NoteSteppedOut(CharacterSystem character)
    {
        if (steppedOut.Count > Seats.Length * 4) steppedOut.Clear();
        steppedOut[character] = (Time.Now, Time.FrameCount);
    }

    /// <summary>Whether the character left one of this vehicle's seats within <see cref="StepOutGrace"/>.</summary>
    public bool SteppedOutJustNow(CharacterSystem character)
        => steppedOut.TryGetValue(character, out var left) && Time.Now - left.Time < StepOutGrace;

    /// <summary>Per-frame replication and the damage bookkeeping.</summary>
    public void UpdateFunction()
    {
        UpdateTrasform();
        UpdateDamage();
        if (Engine.Network.IsServer && View is { } view) view.StateCall(nameof(UpdateVehicle), RemoteTarget.Others, VehicleID ?? "");
    }

    /// <summary>Control ends as soon as no driver sits, so input held when the driver left is not kept.</summary>
    public void UpdateDriver()
    {
        foreach (var seat in Seats)
            if (seat != null && seat.IsDriver && seat.passenger != null) return;
        incontrol = false;
    }

    public void UpdateTrasform()
    {
        if (Engine.Network.IsServer && View is { } view)
            view.StateCall(nameof(UpdateTransform), RemoteTarget.Others, Transform.Position, Transform.Rotation);
    }

    /// <summary>Each update halves the remaining difference to the host's pose.</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void UpdateTransform(Vector3 position, Quaternion rotation)
    {
        Transform.Position = Vector3.Lerp(Transform.Position, position, 0.5f);
        Transform.Rotation = Rotations.Nlerp(Transform.Rotation, rotation, 0.5f);
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void UpdateVehicle(string id) => VehicleID = id;

    /// <summary>Passengers step out before the wreck goes, so they are not destroyed with it.</summary>
    public override void AfterDead()
    {
        foreach (var seat in Seats)
            if (seat != null && seat.passenger != null) seat.GetOut(seat.passenger);
        base.AfterDead();
    }

    void IRayInteractable.MarkShowInfo() => ShowInfo = true;

    private string? prompt;

    /// <summary>"Get in Jeep".</summary>
    public string Prompt => prompt ??= GetInPrompt + VehicleName;

    void IRayInteractable.Pickup(FPSRayActive user) => Pickup(user.GetComponent<CharacterSystem>());
}
