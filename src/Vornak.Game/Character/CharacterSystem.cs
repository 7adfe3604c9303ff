using System.Numerics;
using System.Text;
using Vornak.Engine;
using Vornak.Game.Combat;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.Character;

/// <summary>
/// What makes an object a character (player, another peer's player, zombie, animal): stats, hunger and
/// thirst, and the one entry point through which input and AI act on it. Each capitalised operation decides
/// locally offline and sends its lower-case namesake as a remote call when networked.
/// </summary>
public class CharacterSystem : DamageManager, IRemoteCallGuard
{
    public GameManager? gameManager;
    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CharacterController? controller;
    public bool OnUpdate;
    public string ID = "";
    public CharacterMotor? Motor;
    public bool Sprint;
    public float MoveSpeed = 0.7f;
    public float MoveSpeedMax = 5f;
    public float TurnSpeed = 5f;
    public float PrimaryWeaponDistance = 1f;
    public int PrimaryItemType;
    public int AttackType;
    public int Damage = 2;
    public float DamageLength = 1f;
    public int Penetrate = 1;
    public Vector3 DamageOffset = new(0, 1, 0);
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    public AudioClip[] SoundIdle = Array.Empty<AudioClip>();
    public int Hungry = 100;
    public int HungryMax = 100;
    public int Water = 100;
    public int WaterMax = 100;
    public Component? DrivingSeat;
    public string? LastSeat;
    public float spdMovAtkMult = 1f;

    /// <summary>The character's current speed factor.</summary>
    public float Speed => Sprint ? MoveSpeedMax : MoveSpeed;

    protected bool NetworkActive => Engine.Network.IsActive;

    protected bool IsOwner => View is { IsMine: true };

    public virtual void PlayAttackAnimation(bool attacking, int attacktype) { }
    public virtual void PlayMoveAnimation(float magnitude) { }

    protected override void Awake() => SetupAwake();

    protected override void Update() => UpdateFunction();

    public void SetupAwake()
    {
        Scene.DontDestroyOnLoad(GameObject);
        Motor = GetComponent<CharacterMotor>();
        controller = GetComponent<CharacterController>();
        Audiosource = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        rayActive = GetComponent<FPSRayActive>();
        inventory = GetComponent<CharacterInventory>();
        gameManager = Scene.FindObjectOfType<GameManager>();
        if (View is { } view) view.Group = 0;
        spdMovAtkMult = 1f;
    }

    /// <summary>The scoreboard gets a death for this character's player and a kill for whoever hurt it last, lately.</summary>
    protected override void CountDeath()
    {
        DeathCounted = !Engine.Network.IsClient;
        if (gameManager != null && gameManager.ScoreManage != null) gameManager.ScoreManage.CountDeath(ID, AttackerWithin(Score.ScoreManager.KillCreditSeconds));
    }

    /// <summary>A client's character that its owner let die without saying so still dies once on the host's board.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Engine.IsQuitting || Engine.IsLoadingLevel || !Engine.Network.IsServer || IsOwner) return;
        if (gameManager != null && gameManager.ScoreManage != null) gameManager.ScoreManage.CountDeathSeenByHost(this);
    }

    public void UpdateFunction()
    {
        if (Motor != null) Motor.OnUpdate = OnUpdate;
        if (animator != null) animator.Enabled = OnUpdate;
        if (OnUpdate) UpdatePosition();
        if (Hungry < 0) Hungry = 0;
        if (Hungry > HungryMax) Hungry = HungryMax;
        if (Water < 0) Water = 0;
        if (Water > WaterMax) Water = WaterMax;
        UpdateDamage();
    }

    // ---- movement ----------------------------------------------------------------------------------

    public void Move(Vector3 directionVector)
    {
        if (Motor != null) Motor.inputMoveDirection = directionVector;
    }

    [RemoteCall(SenderRule.OwnerOnly), StateCall]
    public void MoveTo([Quantised(DirectionStep)] Vector3 dir)
    {
        Move(dir * Speed * spdMovAtkMult);
        MoveAnimation();
    }

    [RemoteCall(SenderRule.OwnerOnly), StateCall]
    public void MoveToPosition(Vector3 position)
    {
        var d = MathX.ClampMagnitude(position - Transform.Position, 1f);
        d.Y = 0f;
        float length = d.Length();
        Move(MathX.NormalizeSafe(d) * Speed * length * spdMovAtkMult);
        if (length > 0f)
        {
            var look = Rotations.LookRotation(d, Vector3.UnitY);
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, look, Time.DeltaTime * TurnSpeed * length);
        }
        MoveAnimation();
    }

    public void MoveAnimation() => PlayMoveAnimation(Motor == null ? 0f : Motor.OjectVelocity.Length());

    public void UpdatePosition()
    {
        if (!NetworkActive || !IsOwner) return;
        View!.StateCall(nameof(UpdateTransform), RemoteTarget.Others, Transform.Position, Transform.Rotation, Motor?.OjectVelocity ?? Vector3.Zero);
    }

    /// <summary>Copies are shown to the centimetre; the walking speed only drives the legs (and bounds a client's reach), so a tenth of a metre a second will do.</summary>
    private const float PositionStep = 0.01f, VelocityStep = 0.1f;

    /// <summary>A walking direction (at most unit length) to a thousandth.</summary>
    private const float DirectionStep = 0.001f;

    /// <summary>Each update halves the remaining difference: no time stamps, no extrapolation. Seated, the seat carries the position.</summary>
    [RemoteCall(SenderRule.OwnerOnly), StateCall]
    public void UpdateTransform([Quantised(PositionStep)] Vector3 position, Quaternion rotation, [Quantised(VelocityStep)] Vector3 velocity)
    {
        if (Transform.Parent == null) Transform.Position = Vector3.Lerp(Transform.Position, position, 0.5f);
        Transform.Rotation = Rotations.Nlerp(Transform.Rotation, rotation, 0.5f);
        if (Motor != null) Motor.OjectVelocity = velocity;
        MoveAnimation();
    }

    // ---- attack animation --------------------------------------------------------------------------

    public void AttackAnimation(int attacktype)
    {
        AttackType = attacktype;
        AttackAnimation();
    }

    public void AttackAnimation()
    {
        if (NetworkActive && View != null) View.Call(nameof(attackAnimation), RemoteTarget.All, AttackType);
        else PlayAttackAnimation(true, AttackType);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void attackAnimation(int attacktype) => PlayAttackAnimation(true, attacktype);

    public void AttackTo(Vector3 direction, int attacktype)
    {
        if (NetworkActive && View != null) View.Call(nameof(attackTo), RemoteTarget.All, direction, attacktype);
        else PlayAttackAnimation(true, attacktype);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void attackTo(Vector3 direction, int attacktype) => PlayAttackAnimation(true, attacktype);

    /// <summary>Only the owner tells the others; every copy equips its starter items, and the others would refuse theirs.</summary>
    public void UpdateAnimationState()
    {
        if (NetworkActive && IsOwner) View!.Call(nameof(updateAnimation), RemoteTarget.Others, AttackType);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void updateAnimation(int attacktype) => PlayAttackAnimation(false, attacktype);

    // ---- attacks and interaction -------------------------------------------------------------------

    public void DoDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team)
    {
        if (NetworkActive && View != null)
        {
            View.Call(nameof(doDamage), RemoteTarget.All, origin, direction, damage, distance, penetrate, id, team);
            if (rayActive != null && rayActive.ShootRayTest(origin, direction, distance, penetrate)) PlayDamageSound();
            return;
        }
        doDamage(origin, direction, damage, distance, penetrate, id, team);
    }

    /// <summary>The attacker is this character, whatever the call names (see <see cref="Attacker"/>).</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void doDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team)
    {
        var (attacker, attackerTeam) = Attacker(id, team);
        if (rayActive != null && rayActive.ShootRay(origin, direction, damage, distance, penetrate, attacker, attackerTeam)) PlayDamageSound();
        EquipmentOnAction();
        if (inventory != null) inventory.ShowShot(origin, direction);
    }

    /// <summary>The character's own attack, invoked by name from its attack animation at the moment of the hit.</summary>
    public void DoDamage()
    {
        var origin = Transform.Position + DamageOffset;
        var direction = new[] { Transform.Forward };
        if (NetworkActive && View != null)
            View.Call(nameof(doDamage), RemoteTarget.All, origin, direction, Damage, DamageLength, Penetrate, ID, Team);
        else
            doDamage(origin, direction, Damage, DamageLength, Penetrate, ID, Team);
    }

    public void DoOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team)
    {
        if (NetworkActive && View != null)
        {
            View.Call(nameof(doOverlapDamage), RemoteTarget.All, origin, direction, damage, distance, dot, id, team);
            if (rayActive != null && rayActive.OverlapTest(origin, direction, distance, dot)) PlayDamageSound();
            return;
        }
        doOverlapDamage(origin, direction, damage, distance, dot, id, team);
    }

    /// <inheritdoc cref="doDamage"/>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void doOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team)
    {
        var (attacker, attackerTeam) = Attacker(id, team);
        if (rayActive != null && rayActive.Overlap(origin, direction, damage, distance, dot, attacker, attackerTeam)) PlayDamageSound();
        EquipmentOnAction();
    }

    /// <summary>
    /// Who an attack of this character counts as. The owner's copy knows its own ID and team. Elsewhere
    /// the ID is the owner's player ID (an empty one stays empty: not a player's attack, as with animals)
    /// and the team the score board holds for that player; only a team it does not know comes from the call.
    /// </summary>
    private (string ID, string Team) Attacker(string id, string team)
    {
        if (!NetworkActive || IsOwner || View == null) return (ID, Team);
        if (id.Length == 0) return ("", team);
        string owner = View.Owner.ToString();
        return (owner, gameManager?.ScoreManage?.Find(owner)?.Team ?? team);
    }

    /// <summary>
    /// How log lines name this character: a player's character by its player's name on the score board (the
    /// host's copy of a client's character knows its owner only by number), anything else by its object's name.
    /// </summary>
    public string LogName
    {
        get
        {
            if (!CompareTag("Player")) return Name;
            string id = NetworkActive && View != null ? View.Owner.ToString() : ID;
            string name = gameManager?.ScoreManage?.NameOf(id) ?? "";
            return name.Length > 0 ? Score.PlayerText.Shown(name, Score.PlayerText.MaxNameLength) : Name;
        }
    }

    private float attackReach;
    private ShotPace? shotPace;

    /// <summary>The host refuses a client's attack that could not have come from this character.</summary>
    string? IRemoteCallGuard.Refuse(string name, IReadOnlyList<object?> args, NetworkPeer sender)
    {
        if (attackReach == 0f) attackReach = AttackPlausibility.LongestReach(Engine);
        return AttackPlausibility.Refuse(this, name, args, attackReach, shotPace ??= new ShotPace());
    }

    private void EquipmentOnAction()
    {
        if (inventory != null) inventory.EquipmentOnAction();
    }

    public void Interactive(Vector3 origin, Vector3 direction)
    {
        if (NetworkActive && View != null) View.Call(nameof(interactive), RemoteTarget.All, origin, direction);
        else interactive(origin, direction);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void interactive(Vector3 origin, Vector3 direction) => rayActive?.ActiveRay(origin, direction);

    public void Checking(Vector3 origin, Vector3 direction) => rayActive?.CheckingRay(origin, direction);

    public void PlayIdleSound() => PlayRandom(SoundIdle);
    public void PlayDamageSound() => PlayRandom(DamageSound);

    // ---- vehicles ----------------------------------------------------------------------------------

    public void Drive(Vector2 input, bool brake)
    {
        if (DrivingSeat != null && DrivingSeat is ISeat { IsDriver: true } seat) seat.DriveVehicle(input, brake);
    }

    public void OutVehicle()
    {
        if (DrivingSeat != null && DrivingSeat is ISeat seat) seat.GetOut(this);
    }

    /// <summary>A client's own character asks the host for a seat, or tells it that it got out of one.</summary>
    public void OnVehicle(string vehicleID, string seatID, bool isSit)
    {
        if (NetworkActive && View != null) View.Call(nameof(onVehicle), RemoteTarget.Server, vehicleID, seatID, isSit);
    }

    /// <summary>The host judges the request against its own record of the seats; a vehicle or seat that matches none does nothing.</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void onVehicle(string vehicleID, string seatID, bool isSit)
    {
        if (!Engine.Network.IsServer) return;
        foreach (var vehicle in Scene.FindObjectsOfType<IVehicle>())
        {
            if (vehicle.VehicleID != vehicleID) continue;
            vehicle.SeatRequested(this, seatID, isSit);
            return;
        }
    }

    // ---- survival needs ----------------------------------------------------------------------------

    private bool OwnerOrOffline => !NetworkActive || IsOwner;

    public void stomachUpdate()
    {
        if (!OwnerOrOffline) return;
        if (Water <= 0) ApplyDamage(1, Vector3.UnitY, ID, "");
        if (Hungry <= 0) ApplyDamage(1, Vector3.UnitY, ID, "");
    }

    // The host's copy of a client's character lets food and water fall as the player's own copy does, so
    // the record the host saves holds the host's levels, not what the client says.
    public void hungryUpdate()
    {
        if (OwnerOrOffline) Eating(-1);
        else if (Engine.Network.IsServer) Hungry--;
    }

    public void thirstilyUpdate()
    {
        if (OwnerOrOffline) Drinking(-1);
        else if (Engine.Network.IsServer) Water--;
    }

    /// <summary>The owner never sends its own level; a non-owner's change is sent to the others.</summary>
    public void Eating(int num)
    {
        Hungry += num;
        if (NetworkActive && !IsOwner && View != null) View.Call(nameof(eatUpdate), RemoteTarget.Others, Hungry);
    }

    /// <summary>
    /// The owner's copy keeps its own food level (it alone lets it fall and hurt); other copies take the
    /// level from the owner or the host only, so no peer lowers another player's food.
    /// </summary>
    [RemoteCall(SenderRule.OwnerOrServer)]
    public void eatUpdate(int num)
    {
        if (!IsOwner) Hungry = num;
    }

    public void Drinking(int num)
    {
        Water += num;
        if (NetworkActive && !IsOwner && View != null) View.Call(nameof(drinkUpdate), RemoteTarget.Others, Water);
    }

    /// <summary>As <see cref="eatUpdate"/>, for water.</summary>
    [RemoteCall(SenderRule.OwnerOrServer)]
    public void drinkUpdate(int num)
    {
        if (!IsOwner) Water = num;
    }

    // ---- vector-list text --------------------------------------------------------------------------

    /// <summary>"x,y,z" per vector joined by "|": (1, 2.5, -3) and (0, 0, 0) become "1,2.5,-3|0,0,0".</summary>
    public static string ConvertArrayToString(Vector3[] array)
    {
        var text = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) text.Append('|');
            text.Append(NumberText.Format(array[i].X)).Append(',')
                .Append(NumberText.Format(array[i].Y)).Append(',')
                .Append(NumberText.Format(array[i].Z));
        }
        return text.ToString();
    }

    /// <summary>Reads the vector-list text; a part with fewer than three numbers is a format error.</summary>
    public static Vector3[] ReadArrayFromString(string vector3stext)
    {
        var parts = vector3stext.Split('|');
        var result = new Vector3[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var fields = parts[i].Split(',');
            if (fields.Length < 3
                || !NumberText.TryParseFloat(fields[0], out float x)
                || !NumberText.TryParseFloat(fields[1], out float y)
                || !NumberText.TryParseFloat(fields[2], out float z))
                throw new FormatException($"\"{parts[i]}\" is not a vector (x,y,z).");
            result[i] = new Vector3(x, y, z);
        }
        return result;
    }
}

/// <summary>A seat a character can sit in (vehicles provide them).</summary>
public interface ISeat
{
    bool IsDriver { get; }
    void DriveVehicle(Vector2 input, bool brake);
    void GetOut(CharacterSystem character);
}

/// <summary>Something with seats, found by its ID when a character's own peer asks the host for one.</summary>
public interface IVehicle
{
    string VehicleID { get; }

    /// <summary>Host: the character asks to sit in the seat, or says it got out of it.</summary>
    void SeatRequested(CharacterSystem character, string seatID, bool sit);
}
