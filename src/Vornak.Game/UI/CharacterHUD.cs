using Vornak.Game.Character;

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

    protected override void Start() => character = GetComponent<CharacterSystem>();

    protected override void OnGUI()
    {
        var gui = Engine.Gui;
        if (Skin != null) gui.Skin = Skin;
        if (character == null) return;
        if (Engine.Network.IsActive && GetComponent<NetworkView>() is not { IsMine: true }) return;
        DrwaIcon(0, Icon_HP, character.HP + " %", character.HP / (float)character.HPmax, Bar_Health);
        DrwaIcon(1, Icon_Food, character.Hungry + " %", character.Hungry / (float)character.HungryMax, Bar_Food);
        DrwaIcon(2, Icon_Water, character.Water + " %", character.Water / (float)character.WaterMax, Bar_Water);
    }

    public void DrwaIcon(int pos, Texture2D? icon, string text, float percent, Texture2D? bar)
    {
        var gui = Engine.Gui;
        float x0 = 180 * pos;
        float h = gui.ScreenHeight;
        if (icon != null) gui.DrawTexture(new Rect(x0 + 40, h - 65, 50, 50), icon);
        if (Bg != null && bar != null)
        {
            gui.DrawTexture(new Rect(x0 + 100, h - 55, 100, 30), Bg);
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
    public Texture2D? CrosshairImg;
    public Texture2D? CrosshairZoomImg;

    protected override void Start() => fpsController = Transform.Root.GameObject.GetComponent<FPSController>();

    protected override void OnGUI()
    {
        if (Engine.Network.IsActive && Transform.Root.GameObject.GetComponent<NetworkView>() is { IsMine: false }) return;
        var image = fpsController != null && fpsController.zooming ? CrosshairZoomImg : CrosshairImg;
        if (image == null) return;
        var gui = Engine.Gui;
        gui.DrawTexture(new Rect(gui.ScreenWidth / 2 - image.Width / 2, gui.ScreenHeight / 2 - image.Height / 2, image.Width, image.Height), image);
    }
}
