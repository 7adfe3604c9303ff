using System.Numerics;
using System.Security.Cryptography;
using Vornak.Engine.Persistence;
using Vornak.Game.Character;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.Persistence;

/// <summary>
/// The device's character list and the players' records, kept in the preferences. Offline and on the host
/// records are read and written here; a client asks the host for its record and sends its saves there, and
/// the host keeps one record per identity, level and character of every player that saved on it. The host
/// binds each client to the record key of its first request, so a client reads and writes only its own record.
/// </summary>
public sealed class PlayerSave : Behaviour, IPlayerSave, INetworkEventHandler
{
    public const char FieldSeparator = '^';
    public const int RecordFields = 10;
    public const int MaxNameLength = 24;

    public GameManager? gameManage;
    public List<PlayerSaveData> LoadedData = new();
    public CharacterSystem? MainCharacter;

    // On the host: the record key each connected client asked for first, and the clients whose record has
    // come back at least once (so their character holds the record, not just its spawn state).
    private readonly Dictionary<NetworkPeer, string> boundKeys = new();
    // On the host: records sent to a client whose character the host has not seen yet, and the clients
    // whose character carries its record (from then on the host's copy is what that player has).
    private readonly Dictionary<NetworkPeer, PlayerSaveData> recordsToApply = new();
    private readonly HashSet<NetworkPeer> carryingRecord = new();
    private readonly HashSet<NetworkPeer> savedOnce = new();
    // On a client: set from the load request until the host's record arrived, so no save overwrites it first.
    private bool awaitingHostRecord;
    private string requestedKey = "";
    private float requestedAt;
    // The host refuses a key still bound to an earlier connection of the same player (one that dropped
    // without saying so) until it notices that connection is gone; asking again then gets the record.
    private const float RequestRetryInterval = 3f;

    private Preferences Prefs => Engine.Preferences;
    private NetworkView? View => GetComponent<NetworkView>();
    private string LevelName => Engine.Levels.LoadedLevelName;

    /// <summary>The level's save object with its network view, the same on every peer that loads the level.</summary>
    public static PlayerSave AddTo(Scene scene)
    {
        var save = scene.CreateObject(nameof(PlayerSave));
        save.AddComponent<NetworkView>();
        return save.AddComponent<PlayerSave>();
    }

    protected override void Start()
    {
        gameManage = Scene.FindObjectOfType<GameManager>();
        if (gameManage == null || !string.IsNullOrEmpty(gameManage.UserID)) return;
        gameManage.UserID = DeviceUserID(Engine);
    }

    /// <summary>The identity of this device, made and stored on first use.</summary>
    public static string DeviceUserID(Engine.Engine engine)
    {
        var id = engine.Preferences.GetString("UID");
        if (id.Length > 0) return id;
        id = GetUniqueID(engine.Time.RealtimeSinceStartup);
        engine.Preferences.SetString("UID", id);
        return id;
    }

    public bool AwaitingHostRecord => awaitingHostRecord;

    public static PlayerSave? Find(Engine.Engine engine) => engine.Scene.FindObjectOfType<PlayerSave>();

    protected override void Update()
    {
        if (recordsToApply.Count > 0 && Engine.Network.IsServer) ApplyWaitingRecords();
        if (awaitingHostRecord && Engine.Network.IsClient && Time.Now > requestedAt + RequestRetryInterval) RequestHostRecord();
    }

    private void RequestHostRecord()
    {
        requestedAt = Time.Now;
        // The proof of this device's key goes first, so the host knows who names the identity.
        DeviceProof.Find(Engine)?.AnswerChallenge();
        View?.Call(nameof(RequestLoadFromServer), RemoteTarget.Server, requestedKey);
    }

    // ---- record storage ------------------------------------------------------------------------------

    public static string RecordKey(string uid, string level, string name) => uid + "_" + level + "_" + name;

    public void WriteData(PlayerSaveData playersave) => WriteData(Prefs, LevelName, playersave);

    public static void WriteData(Preferences prefs, string level, PlayerSaveData save)
    {
        var key = RecordKey(save.UID, level, save.PlayerName);
        prefs.Transaction(() =>
        {
            prefs.SetString("PLAYER_" + key, save.UID);
            prefs.SetString("NAME_" + key, save.PlayerName);
            prefs.SetString("ITEM_" + key, save.ItemData);
            prefs.SetString("EQUIP_" + key, save.EquipData);
            prefs.SetInt("FPSINDEX" + key, save.FPSItemIndex);
            prefs.SetString("POS" + key, save.Position);
            prefs.SetString("LEVELNAME" + key, save.LevelName);
            prefs.SetInt("FOOD" + key, save.Food);
            prefs.SetInt("WATER" + key, save.Water);
            prefs.SetInt("HEALTH" + key, save.Health);
        });
    }

    public PlayerSaveData ReadData(string hasKey) => ReadData(Prefs, hasKey);

    public static PlayerSaveData ReadData(Preferences prefs, string key) => new()
    {
        UID = prefs.GetString("PLAYER_" + key),
        PlayerName = prefs.GetString("NAME_" + key),
        ItemData = prefs.GetString("ITEM_" + key),
        EquipData = prefs.GetString("EQUIP_" + key),
        FPSItemIndex = prefs.GetInt("FPSINDEX" + key),
        Position = prefs.GetString("POS" + key),
        LevelName = prefs.GetString("LEVELNAME" + key),
        Food = prefs.GetInt("FOOD" + key),
        Water = prefs.GetInt("WATER" + key),
        Health = prefs.GetInt("HEALTH" + key),
    };

    public static string PlayerSaveDataText(PlayerSaveData s) => string.Join(FieldSeparator,
        s.UID, s.PlayerName, s.ItemData, s.EquipData, NumberText.Format(s.FPSItemIndex), s.Position, s.LevelName,
        NumberText.Format(s.Food), NumberText.Format(s.Water), NumberText.Format(s.Health));

    public static PlayerSaveData GetSaveDataFromText(string? dataText)
    {
        var f = (dataText ?? "").Split(FieldSeparator);
        string At(int i) => i < f.Length ? f[i] : "";
        return new PlayerSaveData
        {
            UID = At(0),
            PlayerName = At(1),
            ItemData = At(2),
            EquipData = At(3),
            FPSItemIndex = NumberText.ParseInt(At(4)),
            Position = At(5),
            LevelName = At(6),
            Food = NumberText.ParseInt(At(7)),
            Water = NumberText.ParseInt(At(8)),
            Health = NumberText.ParseInt(At(9)),
        };
    }

    public static string PositionText(Vector3 p)
        => NumberText.Format(p.X) + "," + NumberText.Format(p.Y) + "," + NumberText.Format(p.Z);

    public void ApplyPlayerData(PlayerSaveData playersave)
    {
        var character = MainCharacter;
        if (character == null || character.inventory == null) return;
        character.inventory.ApplyRecord(playersave.ItemData, playersave.EquipData, playersave.FPSItemIndex);
        if (ParsePosition(playersave.Position) is { } position) character.Transform.Position = position;
        ApplyVitals(character, playersave);
    }

    /// <summary>How the record's character is: its food, water and hit points.</summary>
    private static void ApplyVitals(CharacterSystem character, PlayerSaveData playersave)
    {
        character.Hungry = playersave.Food;
        character.Water = playersave.Water;
        character.HP = playersave.Health;
        if (playersave.Food < 1 && playersave.Water < 1 && playersave.Health < 1)
        {
            // The empty record of a new or dead player: start fresh.
            character.Hungry = character.HungryMax;
            character.Water = character.WaterMax;
            character.HP = character.HPmax;
        }
    }

    /// <summary>A saved position; none for a text of fewer than three parts or one that is not a finite point.</summary>
    public static Vector3? ParsePosition(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length <= 2) return null;
        var p = new Vector3(NumberText.ParseFloat(parts[0]), NumberText.ParseFloat(parts[1]), NumberText.ParseFloat(parts[2]));
        // A stored infinity or NaN would put the character nowhere; keep it where it spawned.
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : null;
    }

    public bool PlayersRegister(string uid)
    {
        var players = Prefs.GetString("PLAYERS");
        foreach (var part in players.Split(','))
            if (part.Length > 0 && part == uid) return false;
        Prefs.SetString("PLAYERS", players + uid + ",");
        return true;
    }

    /// <summary>
    /// A new user identity: seconds since 1970-01-01 08:00 UTC, running time in microseconds, and a random
    /// number, each in upper-case hexadecimal joined with "-".
    /// </summary>
    public static string GetUniqueID(double runningSeconds)
    {
        var epoch = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        int seconds = WrapToInt32(Math.Round((DateTime.UtcNow - epoch).TotalSeconds));
        // Microseconds of running time pass the 32-bit range after about 2,147 s; wrap rather than overflow.
        int running = WrapToInt32(Math.Round(runningSeconds * 1_000_000.0));
        // A guessable third part would let anyone guess another player's identity on a host.
        int random = RandomNumberGenerator.GetInt32(0, 1_000_000_000);
        return seconds.ToString("X") + "-" + running.ToString("X") + "-" + random.ToString("X");
    }

    private static int WrapToInt32(double value)
    {
        if (!double.IsFinite(value)) return 0;
        return unchecked((int)(long)(value % 4294967296.0));
    }

    // ---- the player manager's hooks ----------------------------------------------------------------

    public void LoadPlayer(CharacterSystem character)
    {
        if (gameManage == null) return;
        MainCharacter = character;
        var key = RecordKey(gameManage.UserID, LevelName, gameManage.UserName);
        if (Engine.Network.IsClient)
        {
            awaitingHostRecord = true;
            requestedKey = key;
            RequestHostRecord();
            return;
        }
        ApplyPlayerData(ReadData(key));
    }

    public void SavePlayer(CharacterSystem character)
    {
        if (gameManage == null) return;
        // Until the host's record is applied the character holds only its spawn state.
        if (Engine.Network.IsClient && awaitingHostRecord) return;
        PlayersRegister(gameManage.UserID);
        var inventory = character.inventory;
        var record = new PlayerSaveData
        {
            UID = gameManage.UserID,
            ItemData = inventory?.GetItemDataText() ?? "",
            EquipData = inventory?.GenStickerTextData() ?? "",
            FPSItemIndex = inventory?.GetCollectorFPSindex() ?? 0,
            PlayerName = gameManage.UserName,
            Position = PositionText(character.Transform.Position),
            LevelName = LevelName,
            Food = character.Hungry,
            Water = character.Water,
            Health = character.HP,
        };
        Store(record);
    }

    public void DeleteSave()
    {
        if (gameManage == null) return;
        PlayersRegister(gameManage.UserID);
        Store(new PlayerSaveData { UID = gameManage.UserID, PlayerName = gameManage.UserName });
    }

    private void Store(PlayerSaveData record)
    {
        if (Engine.Network.IsClient)
        {
            View?.Call(nameof(SaveToServer), RemoteTarget.Server, PlayerSaveDataText(record));
            return;
        }
        WriteData(record);
        RecordsWritten++;
    }

    // ---- remote calls ---------------------------------------------------------------------------------

    /// <summary>Saves a client may have written at once; each one is a commit on the host's disk.</summary>
    public const float SaveBurst = 5f;

    /// <summary>Saves a second a client's allowance comes back by: a player saves every few seconds.</summary>
    public const float SavesPerSecond = 1f;

    private readonly Dictionary<NetworkPeer, (float Credit, float At)> saveAllowance = new();

    /// <summary>Host: whether the client may have another save written now; a flood of them would stall the host on its disk.</summary>
    private bool TakeSave(NetworkPeer peer)
    {
        float now = Time.Now;
        var (credit, at) = saveAllowance.TryGetValue(peer, out var known) ? known : (SaveBurst, now);
        credit = MathF.Min(SaveBurst, credit + (now - at) * SavesPerSecond);
        bool taken = credit >= 1f;
        saveAllowance[peer] = (taken ? credit - 1f : credit, now);
        return taken;
    }

    [RemoteCall]
    public void SaveToServer(string text, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer) return;
        if (!TakeSave(info.Sender))
        {
            Refuse($"Refused a save from peer {info.Sender}: it saves too often (the host keeps its record meanwhile).");
            return;
        }
        var record = GetSaveDataFromText(text);
        var key = RecordKey(record.UID, LevelName, record.PlayerName);
        if (!boundKeys.TryGetValue(info.Sender, out var bound) || bound != key)
        {
            Refuse($"Refused a save from peer {info.Sender}: it is not the record that peer loaded.");
            return;
        }
        // What the player carries and how it is are the host's to say: its copy of the character, or the record as stored.
        if (CarriedBy(info.Sender) is { } carried) record = WithHostCopy(record, carried);
        else
        {
            // No living character carries the record (not yet, or it died): the text may only lower how the player is.
            var stored = ReadData(key);
            record.ItemData = stored.ItemData;
            record.EquipData = stored.EquipData;
            record.FPSItemIndex = stored.FPSItemIndex;
            record.Food = Math.Min(record.Food, stored.Food);
            record.Water = Math.Min(record.Water, stored.Water);
            record.Health = Math.Min(record.Health, stored.Health);
        }
        WriteData(record);
        savedOnce.Add(info.Sender);
        RecordsWritten++;
    }

    /// <summary>Host: the character of a client that carries its record now, if it lives.</summary>
    private CharacterInventory? CarriedBy(NetworkPeer peer)
        => carryingRecord.Contains(peer) ? CharacterInventory.OfPeer(Engine, peer) : null;

    /// <summary>Host: keeps what a client's character carries now, where it is and how it is in that client's record.</summary>
    public void KeepCarried(NetworkPeer peer, CharacterInventory inventory)
    {
        if (!Engine.Network.IsServer || !boundKeys.TryGetValue(peer, out var key)) return;
        var record = ReadData(key);
        if (record.UID.Length == 0) record = NewRecord(key);
        WriteData(WithHostCopy(record, inventory));
    }

    /// <summary>
    /// Host: a client's record as the host's copy of its character has it: what it carries, where it stands,
    /// its hit points (the last its player's peer reported), food and water (which fall on the host's copy
    /// as on the player's own), never what the client's text says.
    /// </summary>
    private static PlayerSaveData WithHostCopy(PlayerSaveData record, CharacterInventory carried)
    {
        record.ItemData = carried.GetItemDataText();
        record.EquipData = carried.GenStickerTextData();
        record.FPSItemIndex = carried.GetCollectorFPSindex();
        return carried.character is { } character ? WithCharacter(record, character) : record;
    }

    /// <summary>A record with where this character stands and how it is.</summary>
    private static PlayerSaveData WithCharacter(PlayerSaveData record, CharacterSystem character)
    {
        record.Position = PositionText(character.Transform.Position);
        record.Food = character.Hungry;
        record.Water = character.Water;
        record.Health = character.HP;
        return record;
    }

    /// <summary>The record of a key that has none stored yet: identity and name from the key, a fresh character.</summary>
    private PlayerSaveData NewRecord(string key)
    {
        int cut = key.IndexOf('_');
        return new PlayerSaveData { UID = key[..cut], PlayerName = key[(cut + 1 + LevelName.Length + 1)..], LevelName = LevelName };
    }

    private void ApplyWaitingRecords()
    {
        foreach (var (peer, record) in recordsToApply.ToArray())
        {
            if (CharacterInventory.OfPeer(Engine, peer) is not { HasStarterItems: true } inventory) continue;
            recordsToApply.Remove(peer);
            carryingRecord.Add(peer);
            inventory.ApplyRecord(record.ItemData, record.EquipData, record.FPSItemIndex);
            if (inventory.character != null) ApplyVitals(inventory.character, record);
        }
    }

    /// <summary>Player records this peer has written (its own and, on the host, its clients').</summary>
    public int RecordsWritten { get; private set; }

    /// <summary>The record key the host bound to a client, or empty when that client has not asked for one.</summary>
    public string KeyOf(NetworkPeer peer) => boundKeys.TryGetValue(peer, out var key) ? key : "";

    /// <summary>The identity part of a record key.</summary>
    public static string IdentityOf(string key)
    {
        int cut = key.IndexOf('_');
        return cut > 0 ? key[..cut] : "";
    }

    /// <summary>
    /// Host: writes the record of every connected client whose character carries its record (or that has
    /// saved here): what it carries, where it is now and how it is, so a host that stops loses none of it;
    /// the host's own player is saved by its player slot.
    /// </summary>
    public void WriteConnectedRecords()
    {
        if (!Engine.Network.IsServer) return;
        foreach (var character in Scene.FindObjectsOfType<HumanCharacter>())
        {
            var owner = character.GetComponent<NetworkView>()?.Owner ?? NetworkPeer.Server;
            if (owner.IsServer || !boundKeys.TryGetValue(owner, out var key)) continue;
            var carried = CarriedBy(owner);
            if (carried == null && !savedOnce.Contains(owner)) continue;
            var record = ReadData(key);
            if (record.UID.Length == 0) record = NewRecord(key);
            record = carried != null ? WithHostCopy(record, carried) : WithCharacter(record, character);
            WriteData(record);
            RecordsWritten++;
        }
    }

    protected override void OnApplicationQuit() => WriteConnectedRecords();

    [RemoteCall]
    public void RequestLoadFromServer(string key, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer || View == null) return;
        if (!IsOwnLevelKey(key ?? ""))
        {
            Refuse($"Refused a record request from peer {info.Sender}: not a record key of this level.");
            return;
        }
        if (boundKeys.TryGetValue(info.Sender, out var bound) ? bound != key : boundKeys.ContainsValue(key!))
        {
            Refuse($"Refused a record request from peer {info.Sender}: that record belongs to another player.");
            return;
        }
        // A repeat (a late retry, or a client wanting its stored things back after dropping them) finds the
        // record already on its living character, and applying it again would make them twice.
        if (CarriedBy(info.Sender) != null)
        {
            Refuse($"Refused a record request from peer {info.Sender}: its character already carries that record.");
            return;
        }
        DeviceProof.Find(Engine)?.Claim(info.Sender, IdentityOf(key!));
        boundKeys[info.Sender] = key!;
        var record = ReadData(key!);
        View.Call(nameof(ReceiveFromServer), info.Sender, PlayerSaveDataText(record));
        // The host's copy of the character carries the same record, and is from now on what the player has.
        recordsToApply[info.Sender] = record;
        carryingRecord.Remove(info.Sender);
        ApplyWaitingRecords();
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void ReceiveFromServer(string text)
    {
        awaitingHostRecord = false;
        ApplyPlayerData(GetSaveDataFromText(text));
    }

    /// <summary>A client that leaves keeps what its character carried on the host, whatever it last sent.</summary>
    public void OnPeerDisconnected(NetworkPeer peer)
    {
        if (CarriedBy(peer) is { } inventory) KeepCarried(peer, inventory);
        boundKeys.Remove(peer);
        saveAllowance.Remove(peer);
        recordsToApply.Remove(peer);
        carryingRecord.Remove(peer);
        savedOnce.Remove(peer);
    }

    /// <summary>A key of the form identity "_" level "_" name for this host's level, with nothing that splits a record.</summary>
    private bool IsOwnLevelKey(string key)
    {
        if (key.Contains(FieldSeparator)) return false;
        int cut = key.IndexOf('_');
        if (cut <= 0) return false;
        var rest = key.AsSpan(cut + 1);
        var level = LevelName + "_";
        return rest.StartsWith(level, StringComparison.Ordinal) && rest.Length > level.Length;
    }

    // A peer can send these as often as it likes.
    private void Refuse(string line) => Engine.Log.WriteLimited(nameof(PlayerSave), line);

    // ---- character list -----------------------------------------------------------------------------

    /// <summary>Why a typed character name cannot be used, or null when it can.</summary>
    public static string? NameProblem(string? name)
    {
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length == 0) return "Please enter a name";
        if (trimmed.Length > MaxNameLength) return $"A name has at most {MaxNameLength} letters";
        if (trimmed.IndexOfAny([',', '^', '|']) >= 0) return "A name cannot contain , ^ or |";
        return null;
    }

    public bool SaveCharacter(CharacterSaveData character)
    {
        if (NameProblem(character.PlayerName) != null) return false;
        if (Prefs.HasKey("CHARACTER_" + character.PlayerName)) return false;
        Prefs.SetString("CHARACTER_" + character.PlayerName, character.PlayerName);
        Prefs.SetInt("CharacterIndex_" + character.PlayerName, character.CharacterIndex);
        return true;
    }

    public bool CreateCharacter(CharacterSaveData character)
    {
        var old = Prefs.GetString("CHARACTERS");
        if (!SaveCharacter(character)) return false;
        Prefs.SetString("CHARACTERS", old + "," + character.PlayerName);
        return true;
    }

    public void RemoveCharacter(CharacterSaveData character)
    {
        var kept = Prefs.GetString("CHARACTERS").Split(',').Where(p => p.Length > 0 && p != character.PlayerName);
        Prefs.SetString("CHARACTERS", string.Concat(kept.Select(p => "," + p)));
        Prefs.DeleteKey("CHARACTER_" + character.PlayerName);
    }

    public CharacterSaveData LoadCharacter(string name)
    {
        if (!Prefs.HasKey("CHARACTER_" + name)) return new CharacterSaveData("", 0);
        return new CharacterSaveData(Prefs.GetString("CHARACTER_" + name), Prefs.GetInt("CharacterIndex_" + name));
    }

    public List<CharacterSaveData> LoadAllCharacters()
    {
        var list = new List<CharacterSaveData>();
        foreach (var part in Prefs.GetString("CHARACTERS").Split(','))
        {
            if (part.Length == 0) continue;
            var character = LoadCharacter(part);
            if (character.PlayerName.Length > 0) list.Add(character);
        }
        return list;
    }
}
