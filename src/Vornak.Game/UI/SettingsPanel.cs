/*
 * Draws the settings page in immediate mode, so the owner calls Draw for each GUI pass and every
 * pass reads the current values from GameSettings and the engine again. A pressed button hands its
 * new value straight to a GameSettings setter, with no apply step. What lasts between passes is
 * the action waiting for a key, the master server text being edited, the two notes and the panel's
 * style. Draw lays out the settings rows, then the key buttons, then takes a pressed key for the
 * waiting action. Leaving by "Back" clears the wait, the text and the notes.
 */
namespace Vornak.Game.UI;

/// <summary>
/// The settings page of the main menu and the in-game menu: look sensitivity, invert look, field of view,
/// hold or toggle to aim, quality, full screen, volume and the key of every action. A key is changed by pressing its button and then the new key.
/// </summary>
public sealed class SettingsPanel
{
    public const string Title = "Settings";
    public const string WaitingCaption = "Press a key..";
    public const string LookSensitivityCaption = "Look sensitivity";
    public const string AimCaption = "Aim";
    public const string AimHoldCaption = "Hold", AimToggleCaption = "Toggle";
    private const float SensitivityStep = 1.25f;
    private const float VolumeStep = 0.1f;
    private const float FieldOfViewStep = 5f;
    /// <summary>
    /// Measured from the page's top. The eighth row ends at 7 * 40 + 36 = 316, the master server
    /// note takes 316 to 336 and the key note 337 to 359, so the keys start right below both.
    /// </summary>
    private const int KeysTop = 360;
    /// <summary>Rows of the page: eight settings and five rows of keys fit a 720-pixel screen.</summary>
    private const int RowStep = 40, RowHeight = 36, KeyStep = 42;
    public const string MasterServerCaption = "Master server";
    private static readonly System.Numerics.Vector4 PanelColour = new(0.08f, 0.09f, 0.1f, 0.88f);

    /// <summary>
    /// Null while no key is awaited. A reserved key leaves it set, so the player can try another at
    /// once.
    /// </summary>
    private GameSettings.KeyAction? waitingFor;

    // The master server field's text while it is edited, and what is wrong with it.
    private string? masterText;
    private string masterNote = "";
    private GuiStyle? panel;

    /// <summary>Why the last key pressed for an action was not taken (a reserved key); empty when it was.</summary>
    public string Note { get; private set; } = "";

    public bool IsWaitingForKey => waitingFor != null;

    /// <summary>Draws the page; true when the player pressed "Back".</summary>
    public bool Draw(Engine.Engine engine, ImmediateGui gui)
    {
        int cx = gui.ScreenWidth / 2, top = 70;
        // Styles are changed on clones, so the skin's own label keeps its look for other pages.
        var label = gui.Skin.Label.Clone();
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 17;
        label.TextColor = Colors.White;
        var heading = label.Clone();
        heading.FontSize = 30;
        heading.Alignment = TextAnchor.MiddleCenter;
        // The page stands on its own panel, readable over any scene behind it.
        panel ??= new GuiStyle("SettingsPanel") { Background = PanelColour };
        // The half count rounds up, giving an odd last action its own row: 9 actions make 5 rows,
        // a height of 360 + 210 + 127 = 697, and the panel spans 8 to 705.
        gui.Box(new Rect(cx - 285, top - 62, 570, KeysTop + KeyStep * ((GameSettings.KeyActions.Length + 1) / 2) + 127), "", panel);
        gui.Label(new Rect(cx - 200, top - 55, 400, 40), Title, heading);

        float sensitivity = GameSettings.LookSensitivity(engine);
        // Only the caption is rounded, 1.25 showing as 1.2; the steps work on the exact value.
        // They multiply and divide by the same factor, so "-" undoes "+" unless the setter limits
        // the value.
        Row(gui, label, cx, top, LookSensitivityCaption + " " + NumberText.Format(MathF.Round(sensitivity * 10f) / 10f),
            () => GameSettings.SetLookSensitivity(engine, sensitivity / SensitivityStep),
            () => GameSettings.SetLookSensitivity(engine, sensitivity * SensitivityStep));
        int quality = engine.Rendering.QualityLevel;
        // The clamp guards only the name lookup: a level beyond the names shows the nearest one.
        Row(gui, label, cx, top + RowStep, "Quality " + GameSettings.QualityNames[Math.Clamp(quality, 0, GameSettings.QualityNames.Length - 1)],
            () => GameSettings.SetQuality(engine, quality - 1), () => GameSettings.SetQuality(engine, quality + 1));
        float volume = engine.Audio.Volume;
        // Rounded before the cast, which would otherwise cut a float just under 70 down to 69.
        Row(gui, label, cx, top + 2 * RowStep, "Volume " + NumberText.Format((int)MathF.Round(volume * 100f)) + "%",
            () => GameSettings.SetVolume(engine, volume - VolumeStep), () => GameSettings.SetVolume(engine, volume + VolumeStep));
        Toggle(gui, label, cx, top + 3 * RowStep, "Full screen", engine.Screen.FullScreen, on => GameSettings.SetFullScreen(engine, on));
        bool inverted = engine.Input.Bindings.InvertLook;
        Toggle(gui, label, cx, top + 4 * RowStep, "Invert look", inverted, on => GameSettings.SetInvertLook(engine, on));
        float fieldOfView = GameSettings.FieldOfView(engine);
        Row(gui, label, cx, top + 5 * RowStep, "Field of view " + NumberText.Format((int)MathF.Round(fieldOfView)),
            () => GameSettings.SetFieldOfView(engine, fieldOfView - FieldOfViewStep),
            () => GameSettings.SetFieldOfView(engine, fieldOfView + FieldOfViewStep));

        bool toggles = engine.Input.Bindings.AimToggle;
        Switch(gui, label, cx, top + 6 * RowStep, AimCaption, toggles ? AimToggleCaption : AimHoldCaption, () => GameSettings.SetAimToggle(engine, !toggles));

        MasterServerRow(engine, gui, label, cx, top + 7 * RowStep);

        var actions = GameSettings.KeyActions;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            // Even indexes go left and odd ones right, two to a row: action 3 lands in the right
            // column of the second row.
            float x = i % 2 == 0 ? cx - 260 : cx + 10, y = top + KeysTop + KeyStep * (i / 2);
            gui.Label(new Rect(x, y, 120, RowHeight), action.Caption, label);
            string key = waitingFor == action ? WaitingCaption : GameSettings.KeyOf(engine.Input.Bindings, action).ToString();
            gui.SetNextControlName("key." + action.Caption);
            // Pressing another action's button while one is waiting moves the wait to that action.
            if (gui.Button(new Rect(x + 120, y, 130, RowHeight), key)) waitingFor = action;
        }
        if (waitingFor is { } waiting && PressedKey(engine) is { } pressed)
        {
            // Tested before the reserved keys, so Escape ends the wait whether or not it is
            // reserved.
            if (pressed == KeyCode.Escape) waitingFor = null; // gives up the change rather than binding the menu key
            else if (GameSettings.IsReserved(pressed)) Note = pressed + " is kept for the window; choose another key.";
            else
            {
                GameSettings.Rebind(engine, waiting, pressed);
                waitingFor = null;
                Note = "";
            }
        }
        if (Note.Length > 0)
        {
            var note = label.Clone();
            note.FontSize = 15;
            note.Alignment = TextAnchor.MiddleCenter;
            note.TextColor = new System.Numerics.Vector4(1f, 0.8f, 0.4f, 1f);
            gui.Label(new Rect(cx - 260, top + KeysTop - 23, 520, 22), Note, note);
        }
        bool back = gui.Button(new Rect(cx - 130, top + KeysTop + KeyStep * ((actions.Length + 1) / 2) + 10, 260, 46), "Back");
        if (back)
        {
            // The text goes back to null so that the next visit loads the stored address instead
            // of an unfinished edit.
            waitingFor = null;
            Note = "";
            masterText = null;
            masterNote = "";
        }
        return back;
    }

    /// <summary>The master server, typed as ADDRESS or ADDRESS:PORT: taken whenever it is one, and said in place when not.</summary>
    private void MasterServerRow(Engine.Engine engine, ImmediateGui gui, GuiStyle label, int cx, float y)
    {
        gui.Label(new Rect(cx - 260, y, 300, RowHeight), MasterServerCaption, label);
        // Loaded only when null, so a refused, half-typed address stays in the field while the
        // player goes on typing.
        masterText ??= GameSettings.MasterServer(engine);
        gui.SetNextControlName("field." + MasterServerCaption);
        var typed = gui.TextField(new Rect(cx - 40, y, 300, RowHeight), masterText, 261);
        // The setter runs only on a change, not on every pass; the text it returns becomes the
        // note, and an empty one draws nothing.
        if (typed != masterText)
        {
            masterText = typed;
            masterNote = GameSettings.SetMasterServer(engine, typed);
        }
        if (masterNote.Length == 0) return;
        var note = label.Clone();
        note.FontSize = 13;
        note.TextColor = new System.Numerics.Vector4(1f, 0.8f, 0.4f, 1f);
        gui.Label(new Rect(cx - 260, y + 36, 520, 20), masterNote, note);
    }

    /// <summary>
    /// Mouse buttons are left out, so the click that starts the wait can't be taken as the new key.
    /// </summary>
    private static readonly KeyCode[] KeyboardKeys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && !k.ToString().StartsWith("Mouse", StringComparison.Ordinal)).ToArray();

    private static KeyCode? PressedKey(Engine.Engine engine)
    {
        // If several keys go down in the same frame, the first in the enum's value order wins.
        foreach (var key in KeyboardKeys)
            if (engine.Input.GetKeyDown(key)) return key;
        return null;
    }

    /// <summary>
    /// The setter gets the opposite of the state shown: a press on "On" calls it with false.
    /// </summary>
    private static void Toggle(ImmediateGui gui, GuiStyle label, int cx, float y, string text, bool on, Action<bool> set)
        => Switch(gui, label, cx, y, text, on ? "On" : "Off", () => set(!on));

    private static void Switch(ImmediateGui gui, GuiStyle label, int cx, float y, string text, string state, Action change)
    {
        gui.Label(new Rect(cx - 260, y, 300, RowHeight), text, label);
        // Built from the fixed caption, not the state, so the name stays the same when the
        // button's text flips. It applies to the next control, so it must come right before the
        // button.
        gui.SetNextControlName("toggle." + text);
        if (gui.Button(new Rect(cx + 60, y, 200, RowHeight), state)) change();
    }

    /// <summary>
    /// The two buttons, 95 wide with a gap of 10, fill the same 200 pixels as the single button of
    /// Switch, which keeps the column even.
    /// </summary>
    private static void Row(ImmediateGui gui, GuiStyle label, int cx, float y, string text, Action less, Action more)
    {
        gui.Label(new Rect(cx - 260, y, 300, RowHeight), text, label);
        if (gui.Button(new Rect(cx + 60, y, 95, RowHeight), "-")) less();
        if (gui.Button(new Rect(cx + 165, y, 95, RowHeight), "+")) more();
    }
}
