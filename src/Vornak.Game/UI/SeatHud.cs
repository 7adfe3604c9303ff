using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Vehicles;

namespace Vornak.Game.UI;

/// <summary>
/// While the local player sits in a vehicle: the hands are empty (the first-person items are put out of view
/// and out of use), and a line says which seat it is ("Driver", "Passenger 2") and how fast the vehicle goes.
/// The speed is measured from the vehicle's own movement, so every peer shows the same for the car it sees.
/// </summary>
public sealed class SeatHud : Behaviour
{
    public const string DriverSeat = "Driver";
    public const string PassengerSeat = "Passenger ";

    /// <summary>How quickly the shown speed follows the measured one, per second.</summary>
    private const float SpeedSmoothing = 6f;

    private CharacterSystem? character;
    private Seat? seat;
    private Vector3 lastPosition;
    private float speed;
    private int shownKmh = -1;
    private string speedText = "";
    private string seatText = "";
    private GuiStyle? style;

    /// <summary>The seat's name for the player, or empty while on foot.</summary>
    public string SeatText => seat != null ? seatText : "";

    /// <summary>The vehicle's speed as shown, in whole km/h.</summary>
    public int SpeedKmh => seat != null ? shownKmh : 0;

    public string SpeedText => seat != null ? speedText : "";

    protected override void Start() => character = GetComponent<CharacterSystem>();

    private bool IsLocal => !Engine.Network.IsActive || GetComponent<NetworkView>() is { IsMine: true };

    protected override void Update()
    {
        if (character == null || !IsLocal) return;
        var now = character.DrivingSeat as Seat;
        if (now != seat) TakeSeat(now);
        if (seat == null) return;
        var vehicle = seat.VehicleRoot != null ? seat.VehicleRoot.Transform : seat.Transform.Root;
        if (Time.DeltaTime > 0f)
        {
            float measured = Vector3.Distance(vehicle.Position, lastPosition) / Time.DeltaTime;
            speed += (measured - speed) * MathF.Min(1f, SpeedSmoothing * Time.DeltaTime);
        }
        lastPosition = vehicle.Position;
        int kmh = (int)MathF.Round(speed * CarControl.KmhPerMs);
        if (kmh == shownKmh) return;
        shownKmh = kmh;
        speedText = NumberText.Format(kmh) + " km/h";
    }

    private void TakeSeat(Seat? next)
    {
        seat = next;
        speed = 0f;
        shownKmh = -1;
        ShowHands(next == null);
        if (next == null) return;
        lastPosition = (next.VehicleRoot != null ? next.VehicleRoot.Transform : next.Transform.Root).Position;
        seatText = next.IsDriver ? DriverSeat : PassengerSeat + NumberText.Format(SeatNumber(next));
    }

    /// <summary>Seats count from 1 in the vehicle's order (the driver's is the first).</summary>
    private static int SeatNumber(Seat seat)
    {
        var seats = seat.VehicleRoot != null ? seat.VehicleRoot.Seats : Array.Empty<Seat>();
        int index = Array.IndexOf(seats, seat);
        return index < 0 ? 1 : index + 1;
    }

    private void ShowHands(bool show)
    {
        var view = character!.inventory != null ? character.inventory.FPSItemView : null;
        if (view != null && view.GameObject.ActiveSelf != show) view.GameObject.SetActive(show);
    }

    protected override void OnGUI()
    {
        if (seat == null || character == null || !IsLocal) return;
        var gui = Engine.Gui;
        style ??= HudNoteStyle.Create("SeatHud", 22, TextAnchor.MiddleRight, padding: 8f);
        gui.Label(new Rect(gui.ScreenWidth - 260f, gui.ScreenHeight - 150f, 220f, 34f), seatText, style);
        gui.Label(new Rect(gui.ScreenWidth - 260f, gui.ScreenHeight - 112f, 220f, 34f), speedText, style);
    }
}
