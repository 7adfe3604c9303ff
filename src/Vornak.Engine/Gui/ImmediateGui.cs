using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Gui;

public enum GuiEventType { Repaint, MouseDown, MouseUp, KeyDown, ScrollWheel }

/// <summary>The event of the current GUI pass: the first key that went down this frame, else the mouse, else a plain repaint.</summary>
public readonly record struct GuiEvent(GuiEventType Type, KeyCode KeyCode, Vector2 MousePosition)
{
    public bool IsKey(KeyCode key) => Type == GuiEventType.KeyDown && KeyCode == key;
}

/// <summary>
/// The immediate-mode GUI of one engine. Components call it from OnGUI; each call draws a control and, for
/// buttons and text fields, answers the interaction of this frame. Coordinates are pixels from the top-left of
/// the screen, or of the innermost group or scroll view. Calls are collected over the pass and handed to the
/// backend at its end, ordered by GUI depth (larger depth further back).
/// </summary>
public sealed class ImmediateGui : IEngineSystem
{
    /// <summary>Width of scroll bars in pixels.</summary>
    public const float ScrollBarWidth = 12f;

    /// <summary>Pixels scrolled per notch of the mouse wheel.</summary>
    public const float WheelStep = 40f;

    private readonly Engine engine;
    private readonly List<GuiDrawCall> calls = new();
    private readonly List<GuiDrawCall> ordered = new();
    private readonly Stack<(Vector2 Origin, Rect Clip)> containers = new();
    private readonly Queue<Vector2> injectedClicks = new();
    private IGuiBackend backend;
    private GuiSkin? skin;
    private Vector2 origin;
    private Rect clip;
    private Vector2 pointer;
    private Vector2 pressPosition = new(-1, -1);
    private bool mouseDown, mouseUp, mouseHeld, clickConsumed, textFieldHit;
    private float wheel;
    private string? nextControlName;
    private string? focusedControl;
    private int autoNameCounter;
    private bool inPass;
    private Vector4 color = Colors.White;
    private int depth;
    private bool warnedUnbalanced;

    internal ImmediateGui(Engine engine)
    {
        this.engine = engine;
        var recording = new RecordingGuiBackend();
        backend = recording;
        recording.Gui = this;
    }

    public int Order => 2000;

    public IGuiBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? throw new ArgumentNullException(nameof(value));
            if (value is RecordingGuiBackend recording) recording.Gui = this;
        }
    }

    /// <summary>The skin used when no other is set; the current skin returns to it at the start of every GUI pass.</summary>
    public GuiSkin DefaultSkin { get; set; } = new("Default");

    /// <summary>The current skin. Setting null goes back to the default skin.</summary>
    public GuiSkin Skin
    {
        get => skin ?? DefaultSkin;
        set { EnsurePass(); skin = value; }
    }

    /// <summary>Tints everything drawn after it (white is no change); reset to white every pass.</summary>
    public Vector4 Color
    {
        get => color;
        set { EnsurePass(); color = value; }
    }

    /// <summary>Drawing order between calls: larger depth is drawn behind smaller; reset to 0 every pass.</summary>
    public int Depth
    {
        get => depth;
        set { EnsurePass(); depth = value; }
    }

    public int ScreenWidth => engine.Screen.Width;
    public int ScreenHeight => engine.Screen.Height;

    public GuiEvent CurrentEvent
    {
        get { EnsurePass(); return currentEvent; }
    }

    private GuiEvent currentEvent;

    /// <summary>The calls of the pass being drawn (during OnGUI) or of the last finished pass.</summary>
    public IReadOnlyList<GuiDrawCall> Calls => inPass ? calls : ordered;

    /// <summary>Presses a mouse button at a screen point (top-left origin) in the next GUI pass.</summary>
    public void ClickAt(Vector2 point) => injectedClicks.Enqueue(point);

    // ---- pass ----------------------------------------------------------------------------------------

    void IEngineSystem.BeginGui() => BeginPass();

    void IEngineSystem.EndGui() => EndPass();

    private void BeginPass()
    {
        inPass = true;
        calls.Clear();
        containers.Clear();
        origin = Vector2.Zero;
        clip = new Rect(0, 0, ScreenWidth, ScreenHeight);
        skin = null;
        color = Colors.White;
        depth = 0;
        nextControlName = null;
        autoNameCounter = 0;
        clickConsumed = false;
        textFieldHit = false;

        var input = engine.Input;
        if (injectedClicks.Count > 0)
        {
            pointer = injectedClicks.Dequeue();
            pressPosition = pointer;
            mouseDown = mouseUp = true;
            mouseHeld = false;
        }
        else
        {
            pointer = input.GuiMousePosition;
            mouseDown = input.GetMouseButtonDown(0);
            mouseUp = input.GetMouseButtonUp(0);
            mouseHeld = input.GetMouseButton(0);
            // A press while the view owns the pointer is a shot, not a click: a button that appears under the
            // centre meanwhile ("Re Spawn" after a death under fire) must not take its release as a click.
            if (mouseDown) pressPosition = engine.CursorLocked ? new Vector2(-1, -1) : pointer;
        }
        wheel = input.MouseWheel;
        currentEvent = MakeEvent(input);
    }

    private GuiEvent MakeEvent(InputSystem input)
    {
        foreach (var key in new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab, KeyCode.Backspace })
            if (input.GetTypedKeyDown(key)) return new GuiEvent(GuiEventType.KeyDown, key, pointer);
        if (mouseDown) return new GuiEvent(GuiEventType.MouseDown, KeyCode.Mouse0, pointer);
        if (mouseUp) return new GuiEvent(GuiEventType.MouseUp, KeyCode.Mouse0, pointer);
        if (wheel != 0) return new GuiEvent(GuiEventType.ScrollWheel, KeyCode.None, pointer);
        return new GuiEvent(GuiEventType.Repaint, KeyCode.None, pointer);
    }

    private void EndPass()
    {
        if (containers.Count > 0 && !warnedUnbalanced)
        {
            warnedUnbalanced = true;
            engine.Log.Write($"GUI: {containers.Count} group or scroll view left open at the end of the pass.");
        }
        if (mouseDown && !textFieldHit) focusedControl = null;
        if (mouseUp) pressPosition = new Vector2(-1, -1);
        ordered.Clear();
        ordered.AddRange(calls.Select((c, i) => (c, i)).OrderByDescending(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c));
        inPass = false;
        backend.Draw(ordered);
    }

    // ---- focus ---------------------------------------------------------------------------------------

    /// <summary>Names the next control drawn, so it can be given the keyboard focus.</summary>
    public void SetNextControlName(string name)
    {
        EnsurePass();
        nextControlName = name;
    }

    public void FocusControl(string name) => focusedControl = string.IsNullOrEmpty(name) ? null : name;

    public string GetNameOfFocusedControl() => focusedControl ?? "";

    private string? TakeControlName()
    {
        var name = nextControlName;
        nextControlName = null;
        return name;
    }

    // ---- containers ----------------------------------------------------------------------------------

    /// <summary>Starts a group: later coordinates are relative to its corner and drawing is clipped to it.</summary>
    public void BeginGroup(Rect rect)
    {
        var screen = ToScreen(rect);
        containers.Push((origin, clip));
        origin = screen.Position;
        clip = clip.Intersect(screen);
    }

    public void EndGroup() => PopContainer("EndGroup");

    /// <summary>
    /// Starts a scroll view showing <paramref name="content"/> through <paramref name="position"/>, scrolled by
    /// <paramref name="scroll"/>. Returns the scroll position after this frame's wheel and bar input, clamped to the content.
    /// </summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect content)
    {
        var screen = ToScreen(position);
        bool needV = content.Height > position.Height;
        bool needH = content.Width > position.Width - (needV ? ScrollBarWidth : 0);
        if (needH && !needV && content.Height > position.Height - ScrollBarWidth) needV = true;
        float visibleW = position.Width - (needV ? ScrollBarWidth : 0);
        float visibleH = position.Height - (needH ? ScrollBarWidth : 0);
        float maxX = Math.Max(0, content.Width - visibleW), maxY = Math.Max(0, content.Height - visibleH);

        bool hover = screen.Contains(pointer) && clip.Contains(pointer);
        if (hover && wheel != 0)
        {
            if (needV) scroll.Y -= wheel * WheelStep;
            else if (needH) scroll.X -= wheel * WheelStep;
        }
        var vBar = new Rect(screen.X + visibleW, screen.Y, ScrollBarWidth, visibleH);
        var hBar = new Rect(screen.X, screen.Y + visibleH, visibleW, ScrollBarWidth);
        if (needV && (mouseHeld || mouseDown) && vBar.Contains(pressPosition))
            scroll.Y = (pointer.Y - vBar.Y) / Math.Max(1, vBar.Height) * content.Height - visibleH * 0.5f;
        if (needH && (mouseHeld || mouseDown) && hBar.Contains(pressPosition))
            scroll.X = (pointer.X - hBar.X) / Math.Max(1, hBar.Width) * content.Width - visibleW * 0.5f;
        scroll = new Vector2(Math.Clamp(scroll.X, 0, maxX), Math.Clamp(scroll.Y, 0, maxY));

        var style = Skin.ScrollBar;
        if (needV)
        {
            float thumb = Math.Max(16, vBar.Height * visibleH / content.Height);
            float at = maxY <= 0 ? 0 : scroll.Y / maxY * (vBar.Height - thumb);
            RecordBar(vBar, new Rect(vBar.X + 2, vBar.Y + at, ScrollBarWidth - 4, thumb), style);
        }
        if (needH)
        {
            float thumb = Math.Max(16, hBar.Width * visibleW / content.Width);
            float at = maxX <= 0 ? 0 : scroll.X / maxX * (hBar.Width - thumb);
            RecordBar(hBar, new Rect(hBar.X + at, hBar.Y + 2, thumb, ScrollBarWidth - 4), style);
        }

        containers.Push((origin, clip));
        clip = clip.Intersect(new Rect(screen.X, screen.Y, visibleW, visibleH));
        origin = screen.Position - scroll - content.Position;
        return scroll;
    }

    public void EndScrollView() => PopContainer("EndScrollView");

    private void PopContainer(string what)
    {
        if (containers.Count == 0)
        {
            engine.Log.Write($"GUI: {what} without a matching begin.");
            return;
        }
        (origin, clip) = containers.Pop();
    }

    private Rect ToScreen(Rect local)
    {
        EnsurePass();
        return local.Offset(origin.X, origin.Y);
    }

    // A first use from a component in the very frame the GUI came into being opens the pass itself.
    private void EnsurePass()
    {
        if (!inPass) BeginPass();
    }

    private bool PointerOver(Rect screen) => screen.Contains(pointer) && clip.Contains(pointer);

    // ---- controls ------------------------------------------------------------------------------------

    public void Label(Rect rect, string text) => Label(rect, text, Skin.Label);

    public void Label(Rect rect, string text, GuiStyle style)
        => Record(GuiDrawKind.Label, rect, text, null, style, GuiControlState.Normal, TakeControlName());

    /// <summary>A picture in place of label text.</summary>
    public void Label(Rect rect, Texture2D? picture)
    {
        if (picture != null) Record(GuiDrawKind.Texture, rect, "", picture, Skin.Label, GuiControlState.Normal, TakeControlName());
    }

    public void Box(Rect rect, string text = "") => Box(rect, text, Skin.Box);

    public void Box(Rect rect, string text, GuiStyle style)
        => Record(GuiDrawKind.Box, rect, text, null, style, GuiControlState.Normal, TakeControlName());

    /// <summary>Draws a picture stretched over the rectangle, tinted by the GUI colour.</summary>
    public void DrawTexture(Rect rect, Texture2D? picture)
    {
        if (picture != null) Record(GuiDrawKind.Texture, rect, "", picture, Skin.Label, GuiControlState.Normal, TakeControlName());
    }

    /// <summary>True in the pass in which the button is clicked (pressed and released over it).</summary>
    public bool Button(Rect rect, string text) => ButtonCore(rect, text, null, Skin.Button);

    public bool Button(Rect rect, string text, GuiStyle style) => ButtonCore(rect, text, null, style);

    /// <summary>A button showing a picture.</summary>
    public bool Button(Rect rect, Texture2D? picture) => ButtonCore(rect, "", picture, Skin.Button);

    private bool ButtonCore(Rect rect, string text, Texture2D? picture, GuiStyle style)
    {
        var screen = ToScreen(rect);
        bool over = PointerOver(screen);
        bool pressedHere = screen.Contains(pressPosition);
        bool clicked = mouseUp && over && pressedHere && !clickConsumed;
        if (clicked) clickConsumed = true;
        var state = over && pressedHere && (mouseHeld || mouseDown) ? GuiControlState.Active : over ? GuiControlState.Hover : GuiControlState.Normal;
        Record(GuiDrawKind.Button, rect, text, picture, style, state, TakeControlName());
        return clicked;
    }

    /// <summary>A one-line text field; returns the text after this frame's typing when it has the keyboard focus.</summary>
    public string TextField(Rect rect, string? text, int maxLength = 256) => TextField(rect, text, Skin.TextField, maxLength);

    public string TextField(Rect rect, string? text, GuiStyle style, int maxLength = 256) => EditField(rect, text, style, maxLength, mask: null);

    /// <summary>A text field that shows each typed character as <paramref name="mask"/> (a password).</summary>
    public string PasswordField(Rect rect, string? text, char mask = '*', int maxLength = 128) => EditField(rect, text, Skin.TextField, maxLength, mask);

    private string EditField(Rect rect, string? text, GuiStyle style, int maxLength, char? mask)
    {
        text ??= "";
        var name = TakeControlName() ?? $"#textfield{autoNameCounter++}";
        var screen = ToScreen(rect);
        if (mouseDown && PointerOver(screen))
        {
            if (focusedControl != name) focusedSelected = false;
            focusedControl = name;
            textFieldHit = true;
        }
        bool focused = focusedControl == name;
        if (focused) text = TextEditing.Apply(engine.Input, text, ref focusedSelected, maxLength);
        var state = focused ? GuiControlState.Focused : PointerOver(screen) ? GuiControlState.Hover : GuiControlState.Normal;
        Record(GuiDrawKind.TextField, rect, mask is { } m ? new string(m, text.Length) : text, null, style, state, name, richText: false);
        if (focused && focusedSelected)
        {
            selectionStyle ??= new GuiStyle("TextSelection") { Background = SelectionShade };
            float pad = style.Padding;
            Record(GuiDrawKind.Box, new Rect(rect.X + pad, rect.Y + pad, rect.Width - pad * 2, rect.Height - pad * 2), "", null, selectionStyle, GuiControlState.Normal, name + ".selection");
        }
        return text;
    }

    // The focused field's whole text is selected.
    private bool focusedSelected;
    private GuiStyle? selectionStyle;
    private static readonly Vector4 SelectionShade = new(0.30f, 0.50f, 1.00f, 0.35f);

    /// <summary>Whether the focused text field's text is selected (typing replaces it).</summary>
    public bool FocusedTextSelected => focusedControl != null && focusedSelected;

    private void RecordBar(Rect track, Rect thumb, GuiStyle style)
    {
        var trackStyle = new GuiStyleSnapshot(style.Name, style.EffectiveFontSize, style.Alignment, style.TextColor, style.Background, Colors.Clear, null, 0, false);
        var thumbStyle = trackStyle with { Background = style.HoverBackground };
        var empty = Array.Empty<GuiTextRun>();
        calls.Add(new GuiDrawCall(GuiDrawKind.ScrollBar, track, track, clip, "", null, trackStyle, Color, Depth, GuiControlState.Normal, null, empty));
        calls.Add(new GuiDrawCall(GuiDrawKind.ScrollBar, thumb, thumb, clip, "", null, thumbStyle, Color, Depth, GuiControlState.Normal, null, empty));
    }

    private void Record(GuiDrawKind kind, Rect local, string text, Texture2D? picture, GuiStyle style, GuiControlState state, string? name, bool richText = true)
    {
        var screen = ToScreen(local);
        var snapshot = GuiStyleSnapshot.Of(style, state);
        // A text field longer than its box shows the end being typed, so the text and the cursor stay inside it.
        var shown = kind == GuiDrawKind.TextField ? GuiTextLayout.TailThatFits(text, screen.Width - snapshot.Padding * 2, snapshot.FontSize, backend) : text;
        var runs = text.Length == 0 ? (IReadOnlyList<GuiTextRun>)Array.Empty<GuiTextRun>()
            : GuiTextLayout.Layout(shown, screen, snapshot, richText && style.RichText, Color, backend);
        calls.Add(new GuiDrawCall(kind, screen, local, clip, text, picture, snapshot, Color, Depth, state, name, runs));
    }
}
