/*
 * Builds the on-screen touch controls as a tree of UI objects and keeps references to the
 * resulting widgets. Create makes the canvas, adds the TouchControls component with the requested
 * mode, then fills in the sticks and buttons one by one. CreateJoystick and CreateButton both
 * start from CreateRingedDisc and add their control to the disc's own object, so the disc's
 * rectangle is also the control's. Positions are canvas units from an anchored screen corner, y
 * upward, which keeps the groups in their corners at any window width.
 */
using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.UI;

namespace Vornak.Engine.TouchInput;

/// <summary>
/// The standard touch controls on their own canvas (720 units high, over the HUD): a move stick at the bottom left
/// ("Horizontal", "Vertical"), a look stick at the bottom right ("LookX", "LookY"), fire, jump, reload and use around
/// the look stick, sprint above the move stick, and inventory and pause at the top right.
/// </summary>
public sealed class TouchLayout
{
    public const float ReferenceHeight = 720f;

    /// <summary>
    /// The widget properties are still null when this returns. Create assigns them before handing
    /// the layout out, and the private constructor keeps callers from getting a half-filled one.
    /// </summary>
    private TouchLayout(Canvas canvas, TouchControls controls) { Canvas = canvas; Controls = controls; }

    public Canvas Canvas { get; }
    public TouchControls Controls { get; }
    public TouchJoystick MovementJoystick { get; private set; } = null!;
    public TouchJoystick AimJoystick { get; private set; } = null!;
    public TouchButton ShootButton { get; private set; } = null!;
    public TouchButton JumpButton { get; private set; } = null!;
    public TouchButton PickupButton { get; private set; } = null!;
    public TouchButton ReloadButton { get; private set; } = null!;
    public TouchButton SprintButton { get; private set; } = null!;
    public TouchButton InventoryButton { get; private set; } = null!;
    public TouchButton PauseButton { get; private set; } = null!;

    /// <summary>
    /// Builds a new array from the current properties on each read, so changing the result does not
    /// alter the layout.
    /// </summary>
    public IEnumerable<Component> Widgets => new Component[]
    {
        MovementJoystick, AimJoystick, ShootButton, JumpButton, PickupButton, ReloadButton, SprintButton, InventoryButton, PauseButton,
    };

    public static TouchLayout Create(Engine engine, string name = "TouchControls", TouchControlsMode mode = TouchControlsMode.Auto)
    {
        var canvas = UIBuilder.CreateCanvas(engine, name, sortOrder: 100);
        // Makes sizes independent of resolution: on a screen 1080 pixels high the scale is 1080 /
        // 720 = 1.5, so a 230-unit stick covers 345 pixels.
        canvas.ReferenceHeight = ReferenceHeight;
        var controls = canvas.GameObject.AddComponent<TouchControls>();
        controls.Mode = mode;
        var layout = new TouchLayout(canvas, controls);
        var root = canvas.GameObject;
        // Centre of the look stick from the lower-right corner. The buttons around it add their
        // offsets to this, so moving it moves the cluster together: FIRE lands at (-305, 315),
        // about 191 units from the stick's centre, clear of the two radii (115 + 52).
        var aim = new Vector2(-175, 175);
        layout.MovementJoystick = CreateJoystick(root, "MovementJoystick", new Vector2(0, 0), new Vector2(175, 175), 230, "Horizontal", "Vertical");
        layout.AimJoystick = CreateJoystick(root, "AimJoystick", new Vector2(1, 0), aim, 230, "LookX", "LookY");
        layout.ShootButton = CreateButton(root, "ShootButton", "FIRE", "Fire", new Vector2(1, 0), aim + new Vector2(-130, 140), 104, 19);
        layout.JumpButton = CreateButton(root, "JumpButton", "JUMP", "Jump", new Vector2(1, 0), aim + new Vector2(-200, 10), 84, 16);
        layout.ReloadButton = CreateButton(root, "ReloadButton", "RELOAD", "Reload", new Vector2(1, 0), aim + new Vector2(10, 195), 78, 13);
        layout.PickupButton = CreateButton(root, "PickupButton", "USE", "Use", new Vector2(1, 0), aim + new Vector2(-195, -105), 70, 15);
        // The move stick reaches up to 175 + 115 = 290 and this disc starts at 370 - 39 = 331,
        // leaving 41 units between them.
        layout.SprintButton = CreateButton(root, "SprintButton", "SPRINT", "Sprint", new Vector2(0, 0), new Vector2(175, 370), 78, 13);
        layout.InventoryButton = CreateButton(root, "InventoryButton", "BAG", "Inventory", new Vector2(1, 1), new Vector2(-130, -52), 62, 14);
        layout.PauseButton = CreateButton(root, "PauseButton", "II", "Pause", new Vector2(1, 1), new Vector2(-55, -52), 62, 18);
        return layout;
    }

    /// <summary>The round base both widgets share: a tinted disc with a white ring over it that takes no pointer hits.</summary>
    private static Image CreateRingedDisc(GameObject parent, string name, Vector2 anchor, Vector2 position, float size,
        Vector4 fill, float ringAlpha, int ringResolution, float ringWidth)
    {
        var shapes = UISystem.For(parent.Engine).Shapes;
        var disc = UIBuilder.CreateImage(parent, name, fill);
        disc.Texture = shapes.Disc(128);
        // With the pivot in the middle, the position is the disc's centre.
        disc.RectTransform.Place(anchor, new Vector2(0.5f), position, new Vector2(size));
        var ring = UIBuilder.CreateImage(disc.GameObject, "Ring", new Vector4(1f, 1f, 1f, ringAlpha));
        ring.Texture = shapes.Ring(ringResolution, ringWidth);
        // The ring draws over the disc, so as a raycast target it would be hit instead of the
        // object that carries the control.
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        return disc;
    }

    /// <summary>A stick: a dark disc base with a ring, and a light "Knob" that follows the finger.</summary>
    public static TouchJoystick CreateJoystick(GameObject parent, string name, Vector2 anchor, Vector2 position, float size,
        string horizontalAxis, string verticalAxis)
    {
        var shapes = UISystem.For(parent.Engine).Shapes;
        var basis = CreateRingedDisc(parent, name, anchor, position, size, new Vector4(0.03f, 0.04f, 0.05f, 0.38f), 0.42f, 256, 0.035f);
        var knob = UIBuilder.CreateImage(basis.GameObject, "Knob", new Vector4(0.95f, 0.94f, 0.90f, 0.78f));
        knob.Texture = shapes.Disc(128);
        knob.RaycastTarget = false;
        // TouchJoystick writes the finger's offset into AnchoredPosition and zero on release, so
        // the knob must be anchored at the base's centre to rest there.
        knob.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.42f));
        var stick = basis.GameObject.AddComponent<TouchJoystick>();
        stick.TargetGraphic = knob;
        stick.Knob = knob.RectTransform;
        stick.HorizontalAxis = horizontalAxis;
        stick.VerticalAxis = verticalAxis;
        stick.PressedTint = new Vector4(1.15f, 1.1f, 0.9f, 1.2f);
        stick.HighlightedTint = Vector4.One;
        return stick;
    }

    /// <summary>A round button with a ring and a caption, holding the named input button while pressed.</summary>
    public static TouchButton CreateButton(GameObject parent, string name, string caption, string buttonName, Vector2 anchor,
        Vector2 position, float size, int fontSize)
    {
        var disc = CreateRingedDisc(parent, name, anchor, position, size, new Vector4(0.05f, 0.06f, 0.07f, 0.55f), 0.5f, 128, 0.06f);
        var text = UIBuilder.CreateText(disc.GameObject, "Text", caption, fontSize, TextAnchor.MiddleCenter);
        text.WordWrap = false;
        text.RectTransform.Stretch();
        var button = disc.GameObject.AddComponent<TouchButton>();
        button.ButtonName = buttonName;
        button.TargetGraphic = disc;
        // Tints multiply the fill, so a dark disc needs factors above 1 to brighten: red goes from
        // 0.05 to 0.16, alpha from 0.55 to 0.77.
        button.PressedTint = new Vector4(3.2f, 2.2f, 0.9f, 1.4f);
        button.HighlightedTint = new Vector4(1.5f, 1.5f, 1.5f, 1.1f);
        return button;
    }
}
