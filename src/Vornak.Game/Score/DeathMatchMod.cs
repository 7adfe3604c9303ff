using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.Score;

/// <summary>
/// Turns a world level into a two-team match: instead of spawning the saved character, the player picks
/// a side on a full-screen choice and starts at that side's spawn point, again after every death. The
/// match saves nothing.
/// </summary>
public sealed class DeathMatchMod : Behaviour
{
    public const string TeamAName = "PUPPY";
    public const string TeamBName = "KITTY";

    public PlayerManager? playerManager;
    public Texture2D? TeamA;
    public Texture2D? TeamB;
    public PlayerSpawner? SpawnA;
    public PlayerSpawner? SpawnB;
    public GuiSkin? skin;

    /// <summary>Before any start: the player manager keeps the values it finds as its own at start.</summary>
    protected override void Awake()
    {
        playerManager = Scene.FindObjectOfType<PlayerManager>();
        if (playerManager == null) return;
        playerManager.ManualSpawn = true;
        playerManager.DisabledSpawn = true;
        playerManager.SavePlayer = false;
    }

    protected override void Start()
    {
        if (skin == null && Scene.FindObjectOfType<UI.StyleManager>() is { } styles) skin = styles.GetSkin(0);
    }

    public bool IsChoosing => playerManager != null && playerManager.playingCharacter == null;

    /// <summary>Without a character the pointer belongs to the side buttons.</summary>
    protected override void Update()
    {
        if (IsChoosing) MouseLock.Set(Engine, false);
    }

    protected override void OnGUI()
    {
        if (playerManager == null) return;
        var gui = Engine.Gui;
        if (skin != null) gui.Skin = skin;
        if (playerManager.playingCharacter != null) return;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.BeginGroup(new Rect(w / 2 - 400, h / 2 - 200, 800, 400));
        if (gui.Button(new Rect(50, 0, 300, 400), TeamA)) playerManager.SpawnPlayer(TeamAName, SpawnA);
        if (gui.Button(new Rect(450, 0, 300, 400), TeamB)) playerManager.SpawnPlayer(TeamBName, SpawnB);
        gui.EndGroup();
    }
}
