/*
 * Runs an immediate-mode pause menu around one flag, Toggle. Update flips it on Escape and passes
 * it to the single-player pause, while OnGUI draws either the buttons or the settings page, and
 * only while it is set. The pointer lock is changed at the moment of opening or closing, not
 * derived from the flag, so code that changes Toggle must set the lock too.
 */
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>The in-game pause menu: Escape opens it and frees the pointer; "Resume" or Escape closes it.</summary>
public sealed class GameMenu : Behaviour
{
    public const string ResumeCaption = "Resume";
    public const string DisconnectCaption = "Disconnect";

    public GuiSkin? skin;
    public Texture2D? BG;
    public bool Toggle;
    private GameManager? gameManage;
    private readonly SettingsPanel settings = new();
    private bool showSettings;

    protected override void Start() => gameManage = Scene.FindObjectOfType<GameManager>();

    protected override void OnDisable() => SinglePlayPause.Release(Engine);

    protected override void Update()
    {
        // Runs ahead of the early returns so the pause follows Toggle each frame; a change made
        // below or by "Resume" reaches it on the next Update.
        SinglePlayPause.Hold(Engine, Toggle);
        if (!Engine.Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape on the settings page goes back to this menu (or gives up a key change).
        if (showSettings)
        {
            // While a key is being awaited, Escape leaves the page open.
            if (!settings.IsWaitingForKey) showSettings = false;
            return;
        }
        bool wasOpen = Toggle;
        Toggle = !Toggle;
        // The old state is the new lock: opening passes false and frees the pointer, closing
        // passes true.
        MouseLock.Set(Engine, wasOpen);
    }

    protected override void OnGUI()
    {
        if (!Toggle) return;
        var gui = Engine.Gui;
        if (skin != null) gui.Skin = skin;
        // In front of the HUD and the crosshair.
        int depth = gui.Depth;
        // Both ways out below must restore the saved depth.
        gui.Depth = depth - 1;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (BG != null) gui.DrawTexture(new Rect(0, 0, w, h), BG);
        if (showSettings)
        {
            if (settings.Draw(Engine, gui)) showSettings = false;
            gui.Depth = depth;
            return;
        }
        // With h = 1080 the buttons start at 460, 520 and 580, leaving 10 between them.
        if (gui.Button(new Rect(w / 2 - 130, h / 2 - 80, 260, 50), ResumeCaption))
        {
            Toggle = false;
            MouseLock.Set(Engine, true);
        }
        if (gui.Button(new Rect(w / 2 - 130, h / 2 - 20, 260, 50), DisconnectCaption))
        {
            if (gameManage != null) gameManage.KillGame();
            MouseLock.Set(Engine, false);
        }
        if (gui.Button(new Rect(w / 2 - 130, h / 2 + 40, 260, 50), SettingsPanel.Title)) showSettings = true;
        var title = gui.Skin.Label;
        title.FontSize = 50;
        title.Alignment = TextAnchor.MiddleCenter;
        title.TextColor = Colors.White;
        gui.Label(new Rect(0, h / 2 - 180, w, 30), "Main menu");
        gui.Depth = depth;
    }
}
