using Vornak.Game.Character;
using Vornak.Game.Input;

namespace Vornak.Game.UI;

/// <summary>The local player's health, food and water along the bottom of the screen.</summary>
public sealed class CharacterHUD : Behaviour
{
    public CharacterSystem? character;
    public Texture2D? Icon_HP;
    public Texture2D? Icon_Armor;
    public Texture2D? Icon_Food;
    public Texture2D? Icon_Water;
    public Texture2D? Bg;
    public Texture2D? Bar_Food;
    public Texture2D? Bar_Water;
    public Texture2D? Bar_Health;
    public GuiSkin? Skin;

    /// <summary>
    /// Kept from Start and from each level load, so that OnGUI need not search the scene every time
    /// it draws.
    /// </summary>
    private bool canvasShowsBars;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        canvasShowsBars = Scene.FindObjectOfType<CharacterHUDCanvas>() != null;
    }

    // The character outlives a level: the new level may or may not bring its canvas with bars.
    protected override void OnLevelLoaded(string levelName) => canvasShowsBars = Scene.FindObjectOfType<CharacterHUDCanvas>() != null;

    protected override void OnGUI()
    {
        var gui = Engine.Gui;
        if (Skin != null) gui.Skin = Skin;
        if (character == null) return;
        // The pattern also rejects a missing NetworkView: in a network game, an object without one
        // draws nothing.
        if (Engine.Network.IsActive && GetComponent<NetworkView>() is not { IsMine: true }) return;
        if (!canvasShowsBars)
        {
            // The cast keeps the division fractional: 50 of 200 gives 0.25, which DrwaIcon turns
            // into a bar 25 units wide.
            DrwaIcon(0, Icon_HP, character.HP + " %", character.HP / (float)character.HPmax, Bar_Health);
            DrwaIcon(1, Icon_Food, character.Hungry + " %", character.Hungry / (float)character.HungryMax, Bar_Food);
            DrwaIcon(2, Icon_Water, character.Water + " %", character.Water / (float)character.WaterMax, Bar_Water);
        }
        DrawNeedsWarning(gui, NeedsWarning(character));
    }

    /// <summary>Below this share of its maximum, food or water is said to be running out.</summary>
    public const float LowNeedShare = 0.2f;

    /// <summary>What the player should know about food and water now, or empty text while both last.</summary>
    public static string NeedsWarning(CharacterSystem character)
    {
        // Zero is tested first because it would also pass the low-share test. With a maximum of
        // 100, 20 counts as hungry and 21 gives no text.
        string food = character.Hungry <= 0 ? "Starving: you are losing health. Eat something!"
            : character.Hungry <= character.HungryMax * LowNeedShare ? "Hungry: find something to eat." : "";
        string water = character.Water <= 0 ? "Dying of thirst: you are losing health. Drink something!"
            : character.Water <= character.WaterMax * LowNeedShare ? "Thirsty: find something to drink." : "";
        // Water's text stands alone here and may itself be empty, which tells the caller to draw
        // nothing. When both needs are low, food comes first.
        if (food.Length == 0) return water;
        return water.Length == 0 ? food : food + "  " + water;
    }

    /// <summary>
    /// Built at the first warning and reused from then on.
    /// </summary>
    private GuiStyle? warningStyle;

    private void DrawNeedsWarning(ImmediateGui gui, string warning)
    {
        if (warning.Length == 0) return;
        warningStyle ??= new GuiStyle("NeedsWarning")
        {
            FontSize = 20,
            Alignment = TextAnchor.MiddleLeft,
            TextColor = new System.Numerics.Vector4(1f, 0.72f, 0.25f, 1f),
            Background = new System.Numerics.Vector4(0.05f, 0.05f, 0.05f, 0.55f),
            Padding = 8f,
            RichText = false,
        };
        // The box ends 74 units above the bottom edge, just clear of the icons, which start at 65.
        gui.Label(new Rect(40, gui.ScreenHeight - 110, 760, 36), warning, warningStyle);
    }

    /// <summary>
    /// Draws one slot of the row; slots are 180 units wide, so pos 2 puts its icon at 400 and its
    /// bar at 460. Missing pictures are skipped, while the text is drawn regardless.
    /// </summary>
    public void DrwaIcon(int pos, Texture2D? icon, string text, float percent, Texture2D? bar)
    {
        var gui = Engine.Gui;
        float x0 = 180 * pos;
        float h = gui.ScreenHeight;
        if (icon != null) gui.DrawTexture(new Rect(x0 + 40, h - 65, 50, 50), icon);
        if (Bg != null && bar != null)
        {
            gui.DrawTexture(new Rect(x0 + 100, h - 55, 100, 30), Bg);
            // Drawn after the background so that it covers the filled share, with percent as a
            // fraction from 0 to 1.
            gui.DrawTexture(new Rect(x0 + 100, h - 55, percent * 100, 30), bar);
        }
        var label = gui.Skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 22;
        gui.Label(new Rect(x0 + 110, h - 55, 200, 30), text);
    }
}

/// <summary>The crosshair in the middle of the screen, swapped for the zoom picture while aiming.</summary>
public sealed class Crosshair : Behaviour
{
    private FPSController? fpsController;
    private CharacterSystem? character;
    public Texture2D? CrosshairImg;
    public Texture2D? CrosshairZoomImg;

    protected override void Start()
    {
        fpsController = GetComponentInParent<FPSController>();
        character = GetComponentInParent<CharacterSystem>();
    }

    protected override void OnGUI()
    {
        if (Engine.Network.IsActive && Transform.Root.GameObject.GetComponent<NetworkView>() is { IsMine: false }) return;
        // A free pointer means a menu or the inventory is open over the view: no aim to show.
        if (!MouseLock.IsLocked(Engine)) return;
        // Seated, the hands are empty: nothing to aim.
        if (character is { DrivingSeat: not null }) return;
        var image = fpsController != null && fpsController.zooming ? CrosshairZoomImg : CrosshairImg;
        if (image == null) return;
        var gui = Engine.Gui;
        gui.DrawTexture(new Rect(gui.ScreenWidth / 2 - image.Width / 2, gui.ScreenHeight / 2 - image.Height / 2, image.Width, image.Height), image);
    }
}
