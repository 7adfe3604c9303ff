using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Vehicles;

/// <summary>
/// One seat of a vehicle. The seated character's own peer seats it and announces that every frame; the other
/// peers apply the announcement. The seat carries its passenger, so it must have no children of its own.
/// </summary>
public class Seat : Behaviour, ISeat
{
    public Vehicle? VehicleRoot;
    public string SeatID = "S1";
    public string CharacterID = "";
    public bool IsDriver;
    public bool Active;
    public CharacterSystem? passenger;

    /// <summary>Where the seated player's eyes are, in the seat's space: every seat has its own, so no view sits in another's head.</summary>
    public Vector3 EyeOffset = new(0, 1.7f, 0);

    private Transform? eye;
    private Vector3 standingEye;

    bool ISeat.IsDriver => IsDriver;

    void ISeat.DriveVehicle(Vector2 input, bool brake)
    {
        if (VehicleRoot != null) VehicleRoot.Drive(input, brake);
    }

    protected override void Start()
    {
        if (VehicleRoot == null) VehicleRoot = Transform.Root.GameObject.GetComponent<Vehicle>();
    }

    public void GetIn(CharacterSystem? character)
    {
        if (character == null) return;
        Active = true;
        Attach(character);
        SetOnFoot(character, false);
        character.DrivingSeat = this;
        character.LastSeat = SeatID;
        passenger = character;
        if (VehicleRoot != null) VehicleRoot.UpdateSeat(character, this, true);
    }

    public void GetOut(CharacterSystem? character)
    {
        if (character == null) return;
        Active = false;
        Detach(character);
        character.DrivingSeat = null;
        passenger = null;
        if (VehicleRoot != null) VehicleRoot.UpdateSeat(character, this, false);
    }

    /// <summary>A seating announced by the character's own peer.</summary>
    public void OnSeat(CharacterSystem? character, bool sit)
    {
        if (character == null) return;
        if (sit)
        {
            // Two players who took the same seat at once on their own peers: the one seen there first keeps it.
            if (passenger != null && passenger != character) return;
            // A character sits in one seat only: a change of seat frees the old one here too.
            if (character.DrivingSeat is Seat old && old != this && old.passenger == character) old.passenger = null;
            Active = true;
            passenger = character;
            SetOnFoot(character, false);
            character.DrivingSeat = this;
            Attach(character);
            return;
        }
        if (passenger != null && passenger != character) return;
        if (character.Transform.Parent == Transform) Detach(character);
        else SetOnFoot(character, true);
        character.DrivingSeat = null;
        passenger = null;
        VehicleRoot?.NoteSteppedOut(character);
    }

    public void CleanSeat()
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject.GetComponent<CharacterSystem>() is { } character) Detach(character);
        Active = false;
        passenger = null;
        Engine.Log.Write(" Clean Seat! " + SeatID);
    }

    /// <summary>Frees the seat when its passenger no longer hangs under it (destroyed or moved away).</summary>
    public void CheckSeat()
    {
        if (Transform.ChildCount > 0) return;
        Active = false;
        passenger = null;
    }

    protected override void Update()
    {
        if (passenger != null && (!Engine.Network.IsActive || passenger.GetComponent<NetworkView>() is { IsMine: true }))
        {
            CharacterID = passenger.ID;
            if (VehicleRoot != null) passenger.OnVehicle(VehicleRoot.VehicleID ?? "", SeatID, true);
        }
        else
        {
            Active = false;
        }
        CheckSeat();
    }

    protected override void FixedUpdate()
    {
        if (passenger != null) Attach(passenger);
    }

    /// <summary>After the passenger has turned its view this frame: its eyes go to this seat's eye point.</summary>
    protected override void LateUpdate()
    {
        if (eye == null) return;
        // However the passenger left (stepped out, announced gone, destroyed), its eyes go back to standing height.
        if (passenger == null || !eye.IsChildOf(passenger.Transform)) GiveEyesBack();
        else eye.Position = EyePoint;
    }

    /// <summary>The seat's eye point in the world.</summary>
    public Vector3 EyePoint => Transform.TransformPoint(EyeOffset);

    private void TakeEyes(CharacterSystem character)
    {
        var camera = character.Transform.Find(Session.PlayerView.CameraName);
        if (camera == null || camera == eye) return;
        GiveEyesBack();
        eye = camera;
        standingEye = camera.LocalPosition;
        eye.Position = EyePoint;
    }

    private void GiveEyesBack()
    {
        if (eye != null) eye.LocalPosition = standingEye;
        eye = null;
    }

    private void Attach(CharacterSystem character)
    {
        var t = character.Transform;
        bool moved = t.Parent != Transform;
        if (moved) t.SetParent(Transform);
        if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
        if (moved) SeatColliders.Rejoin(character);
        TakeEyes(character);
    }

    private void Detach(CharacterSystem character)
    {
        if (eye != null && eye.IsChildOf(character.Transform)) GiveEyesBack();
        character.Transform.SetParent(null);
        SeatColliders.Rejoin(character);
        if (VehicleRoot != null) SeatColliders.StepClear(character, VehicleRoot, Transform);
        SetOnFoot(character, true);
    }

    private static void SetOnFoot(CharacterSystem character, bool onFoot)
    {
        if (character.controller != null) character.controller.Enabled = onFoot;
    }
}
