using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;

namespace Vornak.Game.Vehicles;

/// <summary>
/// A damageable object with seats. A character that uses it takes the first free seat; the host simulates it
/// and sends its pose and identity to the others every frame. The host keeps the one record of who sits
/// where: a client asks for a seat, the host grants it (to every peer, kept for those who join later) or
/// refuses it to the asker alone, and frees it when its passenger gets out, dies, leaves or the vehicle goes.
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

    /// <summary>What a player whose request for a seat the host refused is shown, and for how long.</summary>
    public const string SeatTakenNote = "seat taken";
    public const float SeatTakenNoteTime = 2f;

    /// <summary>
    /// How far from a seat the host's copy of a character asking for it may stand: the use ray's 3 m from the
    /// eye, the seat's depth inside the hull, and the copy trailing a walking player.
    /// </summary>
    public const float SeatReach = 6f;

    /// <summary>After this long without the host's answer a client may ask again.</summary>
    public const float SeatRequestTimeout = 5f;

    private readonly Dictionary<CharacterSystem, (float Time, int Frame)> steppedOut = new();

    /// <summary>Host: the passenger of each seat as last told to the clients.</summary>
    private CharacterSystem?[] announced = Array.Empty<CharacterSystem?>();

    /// <summary>Client: the seat its own character asked for and has no answer about yet.</summary>
    private Seat? requested;
    private float requestedAt;
    private float seatTakenUntil = float.NegativeInfinity;

    string IVehicle.VehicleID => VehicleID ?? "";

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

    /// <summary>Whether the host refused this peer's last request for a seat a moment ago.</summary>
    public bool SeatTakenShown => Time.Now < seatTakenUntil;

    /// <summary>The look-at prompt lives for one physics step; the interaction ray sets it again every frame.</summary>
    protected override void FixedUpdate() => ShowInfo = false;

    public Seat? FindSeat(string seatID)
    {
        foreach (var seat in Seats)
            if (seat != null && seat.SeatID == seatID) return seat;
        return null;
    }

    /// <summary>
    /// The character's own peer uses the vehicle: it takes the first seat without a passenger, at once offline
    /// and on the host, by asking the host from a client (the seat is the client's once the host says so).
    /// </summary>
    public virtual void Pickup(CharacterSystem? character)
    {
        if (character == null) return;
        var network = Engine.Network;
        if (network.IsActive && character.GetComponent<NetworkView>() is not { IsMine: true }) return;
        // The key that takes a character out also casts the use ray in the same frame; it must not put it straight back.
        if (steppedOut.TryGetValue(character, out var left) && left.Frame == Time.FrameCount) return;
        if (character.DrivingSeat != null) return;
        var seat = FindOpenSeat();
        if (seat == null) return;
        if (network.IsClient) RequestSeat(character, seat);
        else Seat(character, seat);
    }

    /// <summary>The first seat without a passenger on this peer, or none.</summary>
    public Seat? FindOpenSeat()
    {
        foreach (var seat in Seats)
            if (seat != null && !EngineObject.Alive(seat.passenger)) return seat;
        return null;
    }

    public virtual void Drive(Vector2 input, bool brake) { }

    public virtual void Ejected() { }

    private void Seat(CharacterSystem character, Seat seat)
    {
        Engine.Log.Write("Pick up " + character.LogName);
        seat.GetIn(character);
        AnnounceSeats();
    }

    private void RequestSeat(CharacterSystem character, Seat seat)
    {
        if (requested != null && Time.Now < requestedAt + SeatRequestTimeout) return;
        if (string.IsNullOrEmpty(VehicleID)) return;
        requested = seat;
        requestedAt = Time.Now;
        character.OnVehicle(VehicleID, seat.SeatID, true);
    }

    /// <summary>A character left one of the seats on this peer; a client's own character tells the host.</summary>
    internal void SteppedOutOf(Seat seat, CharacterSystem character, bool tellHost)
    {
        NoteSteppedOut(character);
        var network = Engine.Network;
        if (tellHost && network.IsClient && character.GetComponent<NetworkView>() is { IsMine: true })
            character.OnVehicle(VehicleID ?? "", seat.SeatID, false);
        else if (network.IsServer) AnnounceSeats();
    }

    /// <summary>On every peer that sees a character leave a seat of this vehicle.</summary>
    internal void NoteSteppedOut(CharacterSystem character)
    {
        if (steppedOut.Count > Seats.Length * 4) steppedOut.Clear();
        steppedOut[character] = (Time.Now, Time.FrameCount);
    }

    // ---- the host's record of the seats ------------------------------------------------------------

    /// <summary>Host: a character's own peer asks for a seat or says its character got out of one.</summary>
    void IVehicle.SeatRequested(CharacterSystem character, string seatID, bool sit)
    {
        if (!Engine.Network.IsServer || character.GetComponent<NetworkView>() is not { } characterView) return;
        var seat = FindSeat(seatID);
        if (!sit)
        {
            // A late word from a player no longer in that seat does not free it for whoever sits there now.
            if (seat != null && ReferenceEquals(seat.passenger, character)) seat.Vacate(character);
            return;
        }
        if (seat != null && ReferenceEquals(seat.passenger, character)) return;
        string? refusal = seat == null ? "no such seat" : Refusal(character, seat);
        if (refusal == null)
        {
            Seat(character, seat!);
            return;
        }
        var owner = characterView.Owner;
        Engine.Log.WriteLimited("refused seat", owner.Number, $"Refused seat {seatID} of {GameObject.Name} to peer {owner}: {refusal}.");
        if (View is { } view) view.Call(nameof(SeatRefused), owner, seatID);
    }

    /// <summary>Null when the host's record lets the character take the seat, otherwise why not.</summary>
    private static string? Refusal(CharacterSystem character, Seat seat)
    {
        if (EngineObject.Alive(seat.passenger)) return "it is taken";
        if (!character.isAlive || character.HP <= 0) return "the character is dead";
        if (character.DrivingSeat != null) return "the character sits in another seat";
        float distance = Vector3.Distance(character.Transform.Position, seat.Transform.Position);
        if (distance > SeatReach) return $"the character is {NumberText.Format(distance)} m away";
        return null;
    }

    /// <summary>
    /// Host: tells the clients every seat whose passenger changed since it last told them (got in, got out,
    /// died, left the game), and keeps one grant per taken seat for peers that join later.
    /// </summary>
    private void AnnounceSeats()
    {
        if (!Engine.Network.IsServer || View is not { } view) return;
        if (announced.Length != Seats.Length) announced = new CharacterSystem?[Seats.Length];
        bool changed = false;
        for (int i = 0; i < Seats.Length; i++)
            if (!ReferenceEquals(announced[i], SeatedIn(i))) changed = true;
        if (!changed) return;
        Engine.Network.RemoveBufferedCalls(view.ViewId);
        for (int i = 0; i < Seats.Length; i++)
        {
            var passenger = SeatedIn(i);
            if (passenger?.GetComponent<NetworkView>() is { } seated)
                view.Call(nameof(SeatAssigned), RemoteTarget.OthersBuffered, Seats[i].SeatID, seated.ViewId.Scope, seated.ViewId.Number);
            else if (announced[i] is not null)
                view.Call(nameof(SeatAssigned), RemoteTarget.Others, Seats[i].SeatID, 0, 0);
            announced[i] = passenger;
        }
    }

    /// <summary>The live passenger of a seat, or none.</summary>
    private CharacterSystem? SeatedIn(int index)
    {
        var seat = Seats[index];
        return seat != null && EngineObject.Alive(seat.passenger) ? seat.passenger : null;
    }

    /// <summary>The host's record of one seat: its passenger's view, or none (0, 0).</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void SeatAssigned(string seatID, int scope, int number)
    {
        var seat = FindSeat(seatID);
        if (seat == null) return;
        var character = number == 0 ? null : Engine.Network.FindView(new NetworkViewId(scope, number))?.GetComponent<CharacterSystem>();
        bool mine = character != null && character.GetComponent<NetworkView>() is { IsMine: true };
        if (mine)
        {
            // The own character sits only in answer to its own request: a repeated grant from before it got out
            // must not pull it back in.
            if (requested != seat) return;
            requested = null;
        }
        if (character != null && ReferenceEquals(seat.passenger, character)) return;
        if (seat.passenger is { } old) seat.Vacate(old);
        if (character == null) return;
        if (character.DrivingSeat is Seat other && other != seat) other.Vacate(character);
        seat.GetIn(character);
    }

    /// <summary>The host refused this peer's request: its character stays on foot where it stood.</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void SeatRefused(string seatID)
    {
        if (requested == null || requested.SeatID != seatID) return;
        requested = null;
        seatTakenUntil = Time.Now + SeatTakenNoteTime;
    }

    /// <summary>Whether the character left one of this vehicle's seats within <see cref="StepOutGrace"/>.</summary>
    public bool SteppedOutJustNow(CharacterSystem character)
        => steppedOut.TryGetValue(character, out var left) && Time.Now - left.Time < StepOutGrace;

    /// <summary>Per-frame replication and the damage bookkeeping.</summary>
    public void UpdateFunction()
    {
        UpdateTrasform();
        UpdateDamage();
        AnnounceSeats();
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
    [RemoteCall(SenderRule.ServerOnly), StateCall]
    public void UpdateTransform(Vector3 position, Quaternion rotation)
    {
        Transform.Position = Vector3.Lerp(Transform.Position, position, 0.5f);
        Transform.Rotation = Rotations.Nlerp(Transform.Rotation, rotation, 0.5f);
    }

    [RemoteCall(SenderRule.ServerOnly), StateCall]
    public void UpdateVehicle(string id) => VehicleID = id;

    /// <summary>Where the wreck is decided, its seats are freed first, so every peer's passengers are on foot before it goes.</summary>
    protected override void CountDeath()
    {
        base.CountDeath();
        LetEveryoneOut();
    }

    /// <summary>Passengers step out before the wreck goes, so they are not destroyed with it.</summary>
    public override void AfterDead()
    {
        LetEveryoneOut();
        base.AfterDead();
    }

    private void LetEveryoneOut()
    {
        foreach (var seat in Seats)
            if (seat != null && seat.passenger != null) seat.Vacate(seat.passenger);
        AnnounceSeats();
    }

    void IRayInteractable.MarkShowInfo() => ShowInfo = true;

    private string? prompt;

    /// <summary>"Get in Jeep".</summary>
    public string Prompt => prompt ??= GetInPrompt + VehicleName;

    void IRayInteractable.Pickup(FPSRayActive user) => Pickup(user.GetComponent<CharacterSystem>());

    /// <summary>The host's refusal, for a moment, where the prompt was: the player stays on foot.</summary>
    protected override void OnGUI()
    {
        if (!SeatTakenShown) return;
        var gui = Engine.Gui;
        seatTakenStyle ??= UI.HudNoteStyle.Create("SeatTaken", 20);
        seatTakenStyle.TextColor = UI.HudNoteStyle.RefusalColour;
        var below = UI.InteractionPrompt.PromptRect(gui, SeatTakenNote);
        gui.Label(below with { Y = below.YMax + 4f }, SeatTakenNote, seatTakenStyle);
    }

    private GuiStyle? seatTakenStyle;
}
