/*
 * Draws a mock display over the demo scene with fixed values; nothing on it is read from a game.
 * OnGUI redraws everything on each call, from textures made once with the component. One skin is
 * shared by all labels and changed between draws, so each font size or alignment holds until the
 * next assignment. The one piece of state that changes is whether the player list is shown.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Rendering;

namespace Vornak.Game.Content;

/// <summary>The demo's heads-up display: title, status bars, crosshair, ammunition, a player list, chat lines and a few buttons.</summary>
public sealed class DemoOverlay : Behaviour
{
    public Camera? Camera;

    private readonly Texture2D crosshair = MakeCrosshair();
    private readonly Texture2D barBack = Texture2D.Solid(new Vector4(0f, 0f, 0f, 0.55f));
    /// <summary>
    /// Indexed together with names and values in OnGUI, so the order is HP, food, water and the
    /// three lengths must match.
    /// </summary>
    private readonly Texture2D[] bars =
    {
        Texture2D.Solid(new Vector4(0.80f, 0.18f, 0.16f, 0.95f)),
        Texture2D.Solid(new Vector4(0.86f, 0.62f, 0.20f, 0.95f)),
        Texture2D.Solid(new Vector4(0.25f, 0.55f, 0.90f, 0.95f)),
    };
    private readonly GuiSkin skin = new("Demo");
    private bool showPlayers = true;

    protected override void OnGUI()
    {
        var gui = Engine.Gui;
        gui.Skin = skin;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;

        // Set again at the start of each call, because the skin still holds the last label's
        // settings from the call before.
        skin.Label.FontSize = 30;
        skin.Label.Alignment = TextAnchor.UpperLeft;
        gui.Label(new Rect(24, 16, 600, 44), "<color=#ffd27a>VORNAK</color> <color=silver>·</color> <color=white>Pine Valley</color>");
        skin.Label.FontSize = 15;
        gui.Label(new Rect(26, 56, 600, 24), "<color=silver>Day 3 · 16:40 · zombies nearby: </color><color=red>4</color>");

        string[] names = { "HP", "Food", "Water" };
        float[] values = { 0.87f, 0.62f, 0.45f };
        for (int i = 0; i < 3; i++)
        {
            float x0 = 180 * i;
            gui.DrawTexture(new Rect(x0 + 24, h - 55, 150, 30), barBack);
            // Drawn after the background so it lies on top, and its width is the value's share of
            // 150: 0.62 gives 93. Values are expected from 0 to 1; a larger one would run past the
            // background.
            gui.DrawTexture(new Rect(x0 + 24, h - 55, values[i] * 150, 30), bars[i]);
            skin.Label.FontSize = 17;
            skin.Label.Alignment = TextAnchor.MiddleLeft;
            // The cast cuts decimals off, so 0.879 would read 87 %.
            gui.Label(new Rect(x0 + 32, h - 55, 140, 30), $"{names[i]}  {(int)(values[i] * 100)} %");
        }

        // Integer halves keep the texture on whole pixels. On a screen 1920 wide it starts at 950,
        // which puts its middle column, 10, at 960.
        gui.DrawTexture(new Rect(w / 2 - crosshair.Width / 2, h / 2 - crosshair.Height / 2, crosshair.Width, crosshair.Height), crosshair);

        skin.Label.FontSize = 35;
        skin.Label.Alignment = TextAnchor.LowerRight;
        gui.Label(new Rect(w - 230, h - 90, 200, 60), "30<color=silver>/120</color>");

        skin.Label.FontSize = 16;
        skin.Label.Alignment = TextAnchor.LowerLeft;
        gui.Label(new Rect(24, h - 190, 520, 110),
            "<color=gray>127.0.0.1 is Joined!</color>\n<color=yellow>Farmer : </color>anyone near the hut?\n<color=yellow>Ro Fen : </color>crates by the car, bring a crowbar");

        if (showPlayers)
        {
            gui.Box(new Rect(w - 300, 20, 280, 170), "");
            // Coordinates up to EndGroup count from the group's corner, not the screen's. Each
            // BeginGroup needs its EndGroup, so do not leave this block early.
            gui.BeginGroup(new Rect(w - 290, 28, 260, 160));
            skin.Label.FontSize = 19;
            skin.Label.Alignment = TextAnchor.MiddleLeft;
            gui.Label(new Rect(6, 0, 160, 28), "<color=#ffd27a>Survivors</color>");
            gui.Label(new Rect(170, 0, 90, 28), "<color=silver>Kills</color>");
            string[] players = { "<color=lime>Ro Fen</color>", "Farmer", "Doctor" };
            int[] kills = { 12, 7, 3 };
            skin.Label.FontSize = 17;
            for (int i = 0; i < players.Length; i++)
            {
                // Rows start at 34, 64 and 94 and are 28 high. A fourth would still fit into the
                // group's 160, a fifth would not.
                gui.Label(new Rect(6, 34 + i * 30, 160, 28), players[i]);
                gui.Label(new Rect(180, 34 + i * 30, 60, 28), kills[i].ToString());
            }
            gui.EndGroup();
        }

        skin.Button.FontSize = 17;
        // Runs after the list was drawn, so a click shows or hides the list from the next call on.
        // The button keeps its place below the panel either way.
        if (gui.Button(new Rect(w - 300, 200, 135, 40), showPlayers ? "Hide list" : "Players")) showPlayers = !showPlayers;
        if (gui.Button(new Rect(w - 155, 200, 135, 40), "Inventory")) Engine.Log.Write("Inventory opens here.");
    }

    private static Texture2D MakeCrosshair()
    {
        // The odd size gives a true middle pixel at index 10, and point filtering keeps the thin
        // lines sharp.
        var t = new Texture2D(21, 21, "crosshair") { FilterMode = TextureFilterMode.Point };
        // The loop writes just the arms, so the rest must be made transparent first.
        t.Fill(Colors.Clear);
        var c = new Vector4(1f, 1f, 1f, 0.9f);
        for (int i = 0; i < 21; i++)
        {
            // Leaves a gap of five pixels around the middle, so the aim point stays visible; each
            // arm is 8 pixels long.
            if (i >= 8 && i <= 12) continue;
            t.SetPixel(10, i, c);
            t.SetPixel(i, 10, c);
        }
        return t;
    }
}
