/*
 * Lays a working sample of the retained UI over the demo valley. Build first lets DemoLevel fill
 * the scene, switches off its overlay, then adds a HUD canvas, a pause menu canvas and the touch
 * controls. The two canvases are independent, so hiding the menu leaves the HUD in place. Widgets
 * are positioned by anchor and offset, with negative Y going down from a top anchor, and the
 * menu's behaviour is attached through listeners that capture local variables.
 */
using System.Globalization;
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;

namespace Vornak.Game.Content;

/// <summary>
/// The retained UI on show over the demo valley: a status HUD with value bars, a crosshair, the pause panel (buttons,
/// a sensitivity slider, a name field, a quality choice) and the touch controls, all live.
/// </summary>
public sealed class UiDemoLevel : Level
{
    public const string LevelName = "uidemo";

    private static readonly Vector4 HealthColor = new(0.86f, 0.22f, 0.20f, 1f);
    private static readonly Vector4 FoodColor = new(0.90f, 0.62f, 0.20f, 1f);
    private static readonly Vector4 WaterColor = new(0.25f, 0.58f, 0.92f, 1f);

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        // Has to come first: the overlay lookup below searches the scene that this call fills.
        new DemoLevel().Build(engine);
        // The valley's own immediate-mode overlay would cover this canvas.
        engine.Scene.Find("Overlay")?.SetActive(false);

        BuildHud(engine);
        BuildPauseMenu(engine);
        TouchLayout.Create(engine, mode: TouchControlsMode.Always);
    }

    private static void BuildHud(Engine.Engine engine)
    {
        var canvas = UIBuilder.CreateCanvas(engine, "HUD");
        // Offsets and sizes below are written for a canvas 720 units high; the menu canvas uses
        // the same value so both scale alike.
        canvas.ReferenceHeight = 720;
        var root = canvas.GameObject;

        var status = UIBuilder.CreatePanel(root, "Status");
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 122));
        var bars = new (string Name, string Caption, Vector4 Color, float Value)[]
        {
            ("HPbar", "HEALTH", HealthColor, 82), ("FoodBar", "FOOD", FoodColor, 64), ("WaterBar", "WATER", WaterColor, 41),
        };
        for (int i = 0; i < bars.Length; i++)
        {
            var (name, caption, color, value) = bars[i];
            // Rows are 34 apart: -16, -50 and -84. The last is 22 high and ends at -106, leaving
            // 16 of the panel's 122, equal to the top margin. A fourth row needs a taller panel.
            float y = -16 - i * 34;
            var label = UIBuilder.CreateText(status.GameObject, name + "Caption", caption, 13);
            label.Color = UITheme.MutedText;
            label.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, y), new Vector2(70, 22));
            // With a top-left pivot the offsets give the label's top-left corner. It covers X 14
            // to 84, where the bar starts with the same pivot and Y.
            label.RectTransform.Pivot = new Vector2(0, 1);
            var bar = UIBuilder.CreateFillBar(status.GameObject, name, color, value, 100);
            bar.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(84, y), new Vector2(200, 22));
            bar.RectTransform.Pivot = new Vector2(0, 1);
            bar.Label!.Content = $"{value:0} / 100";
            bar.Label.FontSize = 13;
            // Called once the label's text and font size are set, so the refresh sees the final
            // settings.
            bar.Refresh();
        }

        var clock = UIBuilder.CreateText(root, "Clock", "DAY 3   14:20", 16, TextAnchor.MiddleCenter);
        clock.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(240, 28));
        clock.Color = UITheme.Text;

        // The colour tag tints just the 24; the rest keeps the text's own colour.
        var ammo = UIBuilder.CreateText(root, "Ammo", "<color=#F0A030>24</color> / 90", 26, TextAnchor.MiddleRight);
        ammo.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-200, -30), new Vector2(200, 36));

        foreach (var (name, size) in new[] { ("CrosshairH", new Vector2(18, 2)), ("CrosshairV", new Vector2(2, 18)) })
        {
            var line = UIBuilder.CreateImage(root, name, new Vector4(1, 1, 1, 0.85f));
            // Two thin images sharing the screen centre form the cross. They are not raycast
            // targets, so they do not catch clicks or touches meant for what lies beneath.
            line.RaycastTarget = false;
            line.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        }
    }

    private static void BuildPauseMenu(Engine.Engine engine)
    {
        // Sort order 10 places the menu above canvases with a lower order.
        var canvas = UIBuilder.CreateCanvas(engine, "InGameMenu", sortOrder: 10);
        canvas.ReferenceHeight = 720;
        var root = canvas.GameObject;

        var dim = UIBuilder.CreateImage(root, "Dim", new Vector4(0.02f, 0.03f, 0.04f, 0.38f));
        dim.RectTransform.Stretch();
        // The dimming image covers the whole canvas, so as a raycast target it would take input
        // intended for whatever is under it.
        dim.RaycastTarget = false;

        var panel = UIBuilder.CreatePanel(root, "PausePanel");
        panel.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 10), new Vector2(400, 500));
        var page = panel.GameObject;

        var title = UIBuilder.CreateText(page, "Title", "PAUSED", 34, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(360, 44));
        var rule = UIBuilder.CreateImage(page, "Rule", UITheme.Accent);
        rule.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(120, 3));

        // Running offset from the panel's top, lowered after each section. The buttons land at
        // -112, -166 and -220, the sensitivity row at -280, the name row at -344 and the quality
        // row at -424. Changing one step shifts everything after it.
        float y = -112;
        foreach (var caption in new[] { "Resume", "Inventory", "Quit to menu" })
        {
            // The caption is also the object's name, and the lookups below find Resume and Quit to
            // menu by that exact text. Rewording either one here alone would make its lookup
            // return null and the build throw.
            var button = UIBuilder.CreateButton(page, caption, caption);
            button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(300, 44));
            y -= 54;
        }
        var resume = page.Transform.Find("Resume")!.GameObject.GetComponent<Button>()!;
        // Deactivates the entire menu canvas, including the dimming image, not just the panel.
        resume.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        var quit = page.Transform.Find("Quit to menu")!.GameObject.GetComponent<Button>()!;
        quit.OnClick.AddListener(() => engine.Levels.Load(MainMenuLevel.LevelName));

        y -= 6;
        Caption(page, "SensitivityLabel", "Look sensitivity", y, TextAnchor.MiddleLeft);
        // Shares one row and rectangle with the label on its left; the opposite alignments keep
        // them apart.
        var sensitivityValue = Caption(page, "SensitivityValue", "12.5", y, TextAnchor.MiddleRight);
        sensitivityValue.Color = UITheme.Accent;
        // The starting value must agree with the "12.5" written above, because the listener
        // rewrites that text when the value changes.
        var slider = UIBuilder.CreateSlider(page, "Sensitivity", 1, 30, 12.5f);
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - 28), new Vector2(300, 24));
        // The invariant culture keeps a decimal point in every locale, so 12.5 never shows as
        // 12,5.
        slider.OnValueChanged.AddListener(v => sensitivityValue.Content = v.ToString("0.0", CultureInfo.InvariantCulture));

        y -= 64;
        Caption(page, "NameLabel", "Player name", y, TextAnchor.MiddleLeft);
        var field = UIBuilder.CreateInputField(page, "PlayerName", "Enter a name");
        field.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - 30), new Vector2(300, 36));
        field.CharacterLimit = 24;
        field.Text = "Survivor";

        y -= 80;
        var qualities = new[] { "Low", "Medium", "High" };
        for (int i = 0; i < qualities.Length; i++)
        {
            var button = UIBuilder.CreateButton(page, "Quality" + qualities[i], qualities[i], 15);
            // Centres fall at -102, 0 and 102. With a width of 96 that leaves gaps of 6 and fills
            // -150 to 150, the same 300 column as the controls above.
            button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-102 + i * 102, y), new Vector2(96, 34));
            // Copied per pass because the lambda would otherwise capture the loop variable itself,
            // which is 3 once the loop ends, and each button would set level 4. With the copy,
            // Low, Medium and High set 1, 2 and 3.
            int level = i;
            button.OnClick.AddListener(() => engine.Rendering.QualityLevel = level + 1);
            if (i == 2) button.TargetGraphic!.Color = new Vector4(0.42f, 0.30f, 0.12f, 0.95f);
        }

        var footer = UIBuilder.CreateText(page, "Footer", "Esc  resume      Tab  scoreboard", 12, TextAnchor.MiddleCenter);
        footer.Color = UITheme.MutedText;
        // Anchored to the panel's bottom edge, so it does not depend on the running offset.
        footer.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(360, 20));
    }

    /// <summary>
    /// Spans the full 300 column whatever the alignment, so a left and a right caption can share a
    /// row. The text is returned for callers that recolour or update it.
    /// </summary>
    private static Text Caption(GameObject page, string name, string content, float y, TextAnchor alignment)
    {
        var text = UIBuilder.CreateText(page, name, content, 15, alignment);
        text.WordWrap = false;
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(300, 22));
        return text;
    }
}
