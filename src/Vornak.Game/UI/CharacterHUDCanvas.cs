using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The in-game canvas: the local player's bars, and the panels opened by name ("Inventory", "InGameMenu",
/// "Craft"). Shown only while the player has a character; Escape and the "Inventory" button open and close
/// panels, and the pointer is free exactly while a panel that needs it is open. Tab shows the session's
/// scoreboard, the same one whether the player has a character or not.
/// </summary>
public sealed class CharacterHUDCanvas : PanelsManager
{
    public const string InventoryPanel = "Inventory";
    public const string PausePanel = "InGameMenu";
    public const string CraftPanel = "Craft";
    public const string InventoryButton = "Inventory";
    public const string DidExitPanelMessage = "DidExitPanel";

    private PlayerManager? PlayerManage;
    private CharacterSystem? MainCharacter;
    public GameObject? Canvas;
    public ValueBar? HPbar;
    public ValueBar? FoodBar;
    public ValueBar? WaterBar;

    /// <summary>
    /// Set each frame by the touch input while its controls are on screen: it opens the inventory itself then, and the
    /// pointer stays free so the mouse can press the sticks and buttons.
    /// </summary>
    public bool TouchControlsShown { get; set; }

    public CharacterSystem? Character => MainCharacter;

    protected override void Awake()
    {
        if (Pages.Count > 0) ClosePanel(Pages[0]);
    }

    protected override void Start() => PlayerManage = Scene.FindObjectOfType<PlayerManager>();

    protected override void Update()
    {
        SinglePlayPause.Hold(Engine, IsPanelOpened(PausePanel));
        PlayerManage ??= Scene.FindObjectOfType<PlayerManager>();
        if (PlayerManage == null || Canvas == null) return;
        MainCharacter = PlayerManage.playingCharacter;
        bool hasCharacter = MainCharacter != null && !MainCharacter.IsDestroyed;
        if (Canvas.ActiveSelf != hasCharacter) Canvas.SetActive(hasCharacter);
        if (!hasCharacter) return;
        InputController();
        HPbar?.Set(MainCharacter!.HP, MainCharacter.HPmax);
        FoodBar?.Set(MainCharacter!.Hungry, MainCharacter.HungryMax);
        WaterBar?.Set(MainCharacter!.Water, MainCharacter.WaterMax);
    }

    protected override void OnDisable() => SinglePlayPause.Release(Engine);

    public void ShowInventory() => OpenPanelByName(InventoryPanel);

    public void ShowPause() => OpenPanelByName(PausePanel);

    public void ClosePanels()
    {
        CloseAllPanels();
        currentPanel = null;
        BroadcastMessage(DidExitPanelMessage);
    }

    public void InputController()
    {
        var input = Engine.Input;
        bool typing = Engine.Gui.GetNameOfFocusedControl().Length > 0;
        // The pause key first puts away a building piece held for placing; only then does it open the menu.
        if ((input.GetKeyDown(KeyCode.Escape) || (!typing && input.GetBoundKeyDown(GameSettings.PauseBinding))) && !PutAwayPlacing())
        {
            bool open = TogglePanelByName(PausePanel);
            MouseLock.Set(Engine, !open);
        }
        if (!TouchControlsShown && !typing && input.GetButtonDown(InventoryButton)) TogglePanelByName(InventoryPanel);
        MouseLock.Set(Engine, !NeedsPointer() && !TouchControlsShown);
    }

    private bool PutAwayPlacing()
        => MainCharacter != null && !MainCharacter.IsDestroyed && MainCharacter.inventory != null
           && MainCharacter.inventory.FPSEquipment is Combat.FPSItemPlacing placing && placing.Cancel();

    /// <summary>Whether an open panel needs the pointer.</summary>
    public bool NeedsPointer() => IsPanelOpened(PausePanel) || IsPanelOpened(InventoryPanel) || IsPanelOpened(CraftPanel);

    public static CharacterHUDCanvas? Find(Engine.Engine engine) => engine.Scene.FindObjectOfType<CharacterHUDCanvas>();
}

/// <summary>A bar whose width shows a value against its maximum, with an optional caption.</summary>
public sealed class ValueBar : Behaviour
{
    public RectTransform? Bar;
    public RectTransform? BarBG;
    public float Value = 50f;
    public float ValueMax = 100f;
    public Text? ValueText;
    public string CustomText = "";

    private float shownValue = float.NaN;
    private string shownText = "";

    public void Set(float value, float max)
    {
        Value = value;
        ValueMax = max;
    }

    protected override void Update()
    {
        if (Bar != null && BarBG != null)
        {
            float width = BarBG.Width / ValueMax * Value;
            Bar.Width = float.IsFinite(width) ? Math.Max(0f, width) : 0f;
        }
        if (ValueText == null) return;
        // The caption text is only rebuilt when the value moves, so a still bar costs no garbage.
        if (CustomText.Length > 0) ValueText.Content = CustomText;
        else
        {
            if (Value != shownValue)
            {
                shownValue = Value;
                shownText = Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            ValueText.Content = shownText;
        }
    }
}
