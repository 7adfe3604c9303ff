using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The canvas pause menu's actions: back to the game with every panel closed, leave the session, or the
/// settings page, drawn over the menu and the HUD (both hidden from the pointer meanwhile) until its "Back".
/// </summary>
public sealed class GameMenuCanvas : Behaviour
{
    public GameManager? gameManage;
    public FPSInput_CN? ipc;
    private readonly SettingsPanel settings = new();
    private GuiStyle? shade;

    public bool ShowsSettings { get; private set; }

    public void OpenSettings() => ShowSettings(true);

    // Closing the pause panel (Escape) closes the settings with it.
    protected override void OnDisable() => ShowSettings(false);

    protected override void OnGUI()
    {
        if (!ShowsSettings) return;
        var gui = Engine.Gui;
        shade ??= new GuiStyle("SettingsShade") { Background = new System.Numerics.Vector4(0.04f, 0.05f, 0.06f, 0.85f) };
        gui.Box(new Rect(0, 0, gui.ScreenWidth, gui.ScreenHeight), "", shade);
        if (settings.Draw(Engine, gui)) ShowSettings(false);
    }

    /// <summary>
    /// The page is drawn over the whole HUD, so the whole HUD is hidden from the pointer meanwhile: a click on the
    /// page's "Back" would otherwise also press the shortcut button under it and take that item in hand.
    /// </summary>
    private void ShowSettings(bool shown)
    {
        ShowsSettings = shown;
        var covered = CharacterHUDCanvas.Find(Engine)?.Canvas is { } hud && Transform.IsChildOf(hud.Transform) ? hud : GameObject;
        var group = covered.GetComponent<Engine.UI.CanvasGroup>() ?? covered.AddComponent<Engine.UI.CanvasGroup>();
        group.Alpha = shown ? 0f : 1f;
        group.BlocksRaycasts = !shown;
    }

    protected override void Start() => gameManage ??= Scene.FindObjectOfType<GameManager>();

    public void Resume()
    {
        MouseLock.Set(Engine, true);
        ipc ??= Scene.FindObjectOfType<FPSInput_CN>();
        if (ipc != null) ipc.Resume();
        // Without touch input nothing else closes the panels, and a resumed game must not keep the menu on screen.
        else CharacterHUDCanvas.Find(Engine)?.ClosePanels();
    }

    public void Disconnect()
    {
        gameManage ??= Scene.FindObjectOfType<GameManager>();
        gameManage?.KillGame();
        MouseLock.Set(Engine, false);
    }
}

/// <summary>The inventory panel's close button: closes the canvas panels and gives the touch controls back.</summary>
public sealed class CloseInventory : Behaviour
{
    public CharacterHUDCanvas? cHUDCanvas;
    public FPSInput_CN? fpsInput;

    protected override void Update()
    {
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
        fpsInput ??= Scene.FindObjectOfType<FPSInput_CN>();
    }

    public void OnClick_Close()
    {
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
        fpsInput ??= Scene.FindObjectOfType<FPSInput_CN>();
        cHUDCanvas?.ClosePanels();
        if (fpsInput == null) return;
        fpsInput.panelOpen = false;
        fpsInput.UpdateControlStatus();
    }
}
