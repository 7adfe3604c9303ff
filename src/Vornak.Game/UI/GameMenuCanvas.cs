using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>The canvas pause menu's actions: back to the game with every panel closed, or leave the session.</summary>
public sealed class GameMenuCanvas : Behaviour
{
    public GameManager? gameManage;
    public FPSInput_CN? ipc;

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
