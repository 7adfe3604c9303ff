using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Input;

namespace Vornak.Game.Session;

/// <summary>
/// This peer's player slot: spawns the local character at a spawn area, applies the saved record once,
/// saves periodically, and on death empties the record, switches to the spectator and offers "Re Spawn".
/// </summary>
public sealed class PlayerManager : Behaviour
{
    public const string RespawnCaption = "Re Spawn";

    public CharacterSystem? characterBase;
    public string Team = "";
    public string ID = "";
    public bool isPlaying;
    public CharacterSystem? playingCharacter;
    public IPlayerSave? Save;
    public GuiSkin? skin;
    public GameManager? gameManage;
    public float SaveInterval = 5f;
    private SpectreCamera? Spectre;
    private float timeTemp;
    private bool characterLoaded;
    private bool isDead;
    public bool SavePlayer = true;
    public bool ManualSpawn;
    public bool DisabledSpawn;
    private bool savePlayerTemp;
    private string teamTemp = "";

    // The last character this slot played, kept after its death to say how it died.
    private CharacterSystem? lastCharacter;
    private string deathLine = "";

    public bool CharacterLoaded => characterLoaded;
    public bool IsDead => isDead;

    protected override void Start()
    {
        Save ??= Scene.FindObjectOfType<IPlayerSave>();
        gameManage = Scene.FindObjectOfType<GameManager>();
        savePlayerTemp = SavePlayer;
        teamTemp = Team;
    }

    protected override void Update()
    {
        if (gameManage != null) gameManage.Team = Team;
        if (playingCharacter != null)
        {
            playingCharacter.ID = ID;
            isDead = false;
            if (!isPlaying || Save == null) return;
            if (!characterLoaded)
            {
                if (SavePlayer) Save.LoadPlayer(playingCharacter);
                characterLoaded = true;
                return;
            }
            if (Time.Now < timeTemp + SaveInterval) return;
            timeTemp = Time.Now;
            if (SavePlayer) Save.SavePlayer(playingCharacter);
        }
        else if (isPlaying && characterLoaded && !isDead)
        {
            if (SavePlayer) Save?.DeleteSave();
            isDead = true;
        }
    }

    /// <summary>Quitting saves the character as it is, not as it was at the last interval.</summary>
    protected override void OnApplicationQuit()
    {
        if (playingCharacter != null && isPlaying && characterLoaded && SavePlayer) Save?.SavePlayer(playingCharacter);
    }

    public void OnPlaying(bool playing)
    {
        isPlaying = playing;
        if (!playing) return;
        if (Spectre == null)
        {
            Spectre = Scene.FindObjectOfType<SpectreCamera>();
            return;
        }
        if (playingCharacter == null)
        {
            Spectre.Active(true);
            return;
        }
        Spectre.Active(false);
        Spectre.LookAtPosition = playingCharacter.Transform.Position;
        playingCharacter.spectreThis = true;
    }

    public void Reset()
    {
        ManualSpawn = false;
        DisabledSpawn = false;
        SavePlayer = savePlayerTemp;
        Team = teamTemp;
    }

    public void SpawnPlayer(string team)
    {
        Engine.Log.Write("Spawn Player");
        var spawners = Scene.FindObjectsOfType<PlayerSpawner>();
        if (characterBase != null && spawners.Length > 0)
        {
            var spawner = spawners[Engine.Random.Range(0, spawners.Length)];
            TakeCharacter(spawner.Spawn(characterBase.GameObject), team);
        }
        MouseLock.Set(Engine, true);
    }

    public void SpawnPlayer(string team, PlayerSpawner? position)
    {
        Engine.Log.Write("Spawn Player Team : " + team);
        if (characterBase != null && position != null)
        {
            Team = team;
            TakeCharacter(position.Spawn(characterBase.GameObject), team);
        }
        MouseLock.Set(Engine, true);
    }

    private void TakeCharacter(GameObject spawned, string team)
    {
        playingCharacter = spawned.GetComponent<CharacterSystem>();
        lastCharacter = playingCharacter;
        deathLine = "";
        if (playingCharacter != null) playingCharacter.Team = team;
        characterLoaded = false;
    }

    protected override void OnGUI()
    {
        if (skin != null) Engine.Gui.Skin = skin;
        if (!OffersRespawn) return;
        MouseLock.Set(Engine, false);
        var (x, y, w, h) = RespawnButtonRect(Engine.Gui.ScreenWidth, Engine.Gui.ScreenHeight);
        if (Engine.Gui.Button(new Rect(x, y, w, h), RespawnCaption)) SpawnPlayer(Team);
        string line = DeathLine;
        if (line.Length == 0) return;
        deathStyle ??= new GuiStyle("DeathLine") { FontSize = 22, Alignment = TextAnchor.MiddleCenter, TextColor = Colors.White, RichText = false };
        Engine.Gui.Label(new Rect(x + w / 2 - 300, y + h + 12, 600, 34), line, deathStyle);
    }

    private GuiStyle? deathStyle;

    /// <summary>How the last character died, shown under "Re Spawn"; empty while it lives or when none has played.</summary>
    public string DeathLine
    {
        get
        {
            // A destroyed character compares equal to null while its fields still say how it died.
            if (deathLine.Length == 0 && lastCharacter is { } gone && !EngineObject.Alive(gone))
                deathLine = DeathCause.Describe(gone, id => gameManage?.ScoreManage?.NameOf(id) ?? "");
            return deathLine;
        }
    }

    /// <summary>Where the "Re Spawn" button goes: centred horizontally, its top on the screen's middle.</summary>
    public static (int X, int Y, int Width, int Height) RespawnButtonRect(int screenWidth, int screenHeight)
        => (screenWidth / 2 - 100, screenHeight / 2, 200, 40);

    /// <summary>True while the "Re Spawn" button is offered.</summary>
    public bool OffersRespawn => !DisabledSpawn && isPlaying && playingCharacter == null;
}

/// <summary>Stores and restores the player's record; the persistence code provides it.</summary>
public interface IPlayerSave
{
    void LoadPlayer(CharacterSystem character);
    void SavePlayer(CharacterSystem character);
    void DeleteSave();
}
