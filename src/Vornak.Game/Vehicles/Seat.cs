using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Vehicles;

/// <summary>
/// One seat of a vehicle. Who sits in it is the host's to decide (see <see cref="Vehicle"/>); every peer
/// only carries the passenger it was told of. The seat carries its passenger, so it must have no children
/// of its own.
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

    /// <summary>Seats the character on this peer, leaving any other seat it held here.</summary>
    public void GetIn(CharacterSystem? character)
    {
        if (character == null) return;
        if (character.DrivingSeat is Seat old && old != this && old.passenger == character) old.passenger = null;
        Active = true;
        passenger = character;
        Attach(character);
        SetOnFoot(character, false);
        character.DrivingSeat = this;
        character.LastSeat = SeatID;
    }

    /// <summary>The character gets out on this peer; a client's own character also tells the host.</summary>
    public void GetOut(CharacterSystem? character) => Leave(character, tellHost: true);

    /// <summary>The character is put out of the seat on this peer only (the host's record says so).</summary>
    public void Vacate(CharacterSystem? character) => Leave(character, tellHost: false);

    private void Leave(CharacterSystem? character, bool tellHost)
    {
        if (character == null) return;
        if (ReferenceEquals(passenger, character))
        {
            Active = false;
            passenger = null;
        }
        if (character.Transform.Parent == Transform) Detach(character);
        else SetOnFoot(character, true);
        if (character.DrivingSeat == this) character.DrivingSeat = null;
        if (VehicleRoot != null) VehicleRoot.SteppedOutOf(this, character, tellHost);
    }

    /// <summary>Frees the seat when its passenger no longer hangs under it (destroyed or moved away).</summary>
    public void CheckSeat()
    {
        if (Transform.ChildCount > 0) return;
        Active = false;
        passenger = null;
    }

    public void CleanSeat()
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject.GetComponent<CharacterSystem>() is { } character) Detach(character);
        Active = false;
        passenger = null;
        Engine.Log.Write(" Clean Seat! " + SeatID);
    }

    protected override void Update()
    {
        if (passenger != null) CharacterID = passenger.ID;
        CheckSeat();
        Active = passenger != null;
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
        if (moved)
        {
            SeatColliders.Rejoin(character);
            // The view turns with the seat from now on: a rider sits facing where the vehicle goes.
            character.GetComponent<FPSController>()?.FaceHeading(0f, level: true);
        }
        TakeEyes(character);
    }

    private void Detach(CharacterSystem character)
    {
        if (eye != null && eye.IsChildOf(character.Transform)) GiveEyesBack();
        character.Transform.SetParent(null);
        // On foot the view's heading is the world's again: the rider keeps looking where it looked.
        character.GetComponent<FPSController>()?.FaceHeading(character.Transform.EulerAngles.Y, level: false);
        SeatColliders.Rejoin(character);
        if (VehicleRoot != null) SeatColliders.StepClear(character, VehicleRoot, Transform);
        SetOnFoot(character, true);
    }

    private static void SetOnFoot(CharacterSystem character, bool onFoot)
    {
        if (character.controller != null) character.controller.Enabled = onFoot;
    }
}
