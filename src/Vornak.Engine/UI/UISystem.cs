using System.Numerics;
using Vornak.Engine.Gui;

namespace Vornak.Engine.UI;

/// <summary>
/// The retained UI of one engine: the enabled canvases, the pointer events they get and the selected element.
/// At the start of each frame (after input is polled, before Start and Update) it turns fingers and the mouse into
/// pointer events and feeds typing to the edited input field; in the GUI pass it draws every active canvas through
/// the immediate GUI, before the components' OnGUI, so immediate-mode drawing at the same depth lies on top.
/// Canvases add it to their engine on first use.
/// </summary>
public sealed partial class UISystem : IEngineSystem
{
    /// <summary>The pointer id of the mouse; fingers use their touch ids.</summary>
    public const int MousePointerId = -1;

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly UIDrawContext draw;
    private readonly List<Action> nextFrame = new();
    private GameObject? selected;
    private bool changingSelection;

    private UISystem(Engine engine)
    {
        this.engine = engine;
        draw = new UIDrawContext(engine.Gui);
        _ = engine.Input;
    }

    public static UISystem For(Engine engine)
    {
        var system = engine.GetSystem<UISystem>();
        if (system != null) return system;
        system = new UISystem(engine);
        engine.AddSystem(system);
        return system;
    }

    // After the input system has polled and after the immediate GUI has opened its pass.
    public int Order => 2100;

    public Engine Engine => engine;

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The round pictures the built-in widgets use, shared within this engine.</summary>
    public UIShapes Shapes { get; } = new();

    public GameObject? Selected => selected == null ? null : selected;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Runs an action at the start of the next frame, before pointers are read (touch buttons release there).</summary>
    internal void AtNextFrame(Action action) => nextFrame.Add(action);

    /// <summary>Root canvases that are drawn, back to front.</summary>
    public IEnumerable<Canvas> DrawOrder()
        => canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortOrder).ToArray();

    /// <summary>Makes an element the selected one (null selects nothing), telling the old and the new one.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go != null && !EngineObject.Alive(go)) go = null;
        if (changingSelection || ReferenceEquals(go, selected == null ? null : selected)) return;
        changingSelection = true;
        try
        {
            var old = selected;
            selected = go;
            if (old != null) CallOn<IDeselectHandler>(old, h => h.OnDeselect(this), "OnDeselect", onlyEnabled: false);
            if (go != null) CallOn<ISelectHandler>(go, h => h.OnSelect(this), "OnSelect", onlyEnabled: true);
        }
        finally
        {
            changingSelection = false;
        }
    }

    void IEngineSystem.BeginFrame()
    {
        if (nextFrame.Count > 0)
        {
            var due = nextFrame.ToArray();
            nextFrame.Clear();
            foreach (var action in due) action();
        }
        ProcessPointers();
        if (selected != null && selected.GetComponent<InputField>() is { IsActiveAndEnabled: true } field)
            field.ProcessKeyboard(engine.Input, this);
    }

    void IEngineSystem.BeginGui()
    {
        var gui = engine.Gui;
        draw.Begin(engine.Screen.Height);
        foreach (var canvas in DrawOrder())
        {
            gui.Depth = canvas.GuiDepth;
            DrawNode(canvas.GameObject, UILayout.CanvasFrame(canvas), new UIRect(0, 0, engine.Screen.Width, engine.Screen.Height), 1f);
        }
        gui.Depth = 0;
    }

    // Graphics wholly outside the visible area are skipped; their children may still reach into it.
    private void DrawNode(GameObject go, in UIFrame frame, UIRect visible, float alpha)
    {
        foreach (var group in go.GetComponents<CanvasGroup>())
            if (group.IsActiveAndEnabled) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0f) return;
        var screen = frame.Screen;
        var fade = new Vector4(1f, 1f, 1f, alpha);
        bool seen = !screen.Intersect(visible).IsEmpty;
        foreach (var component in go.Components)
            if (seen && component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                try { graphic.Draw(draw, screen, graphic.StateTint() * fade); }
                catch (Exception e) { engine.Scene.ReportException(graphic, "Draw", e); }
            }
        bool clips = go.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (clips)
        {
            draw.PushClip(screen);
            visible = visible.Intersect(screen);
        }
        foreach (var child in go.Transform.Children)
        {
            var node = child.GameObject;
            if (node.IsDestroyed || !node.ActiveSelf) continue;
            DrawNode(node, ChildFrame(node, frame), visible, alpha);
        }
        if (clips) draw.PopClip();
    }

    private static UIFrame ChildFrame(GameObject child, in UIFrame parent)
        => child.GetComponent<RectTransform>() is { } rect ? rect.FrameIn(parent) : parent;

    // ---- hits -----------------------------------------------------------------------------------------

    /// <summary>The topmost element a pointer at this screen point (pixels, y up) hits, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        foreach (var canvas in DrawOrder().Reverse())
        {
            GameObject? hit = null;
            var screen = new UIRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
            HitNode(canvas.GameObject, UILayout.CanvasFrame(canvas), screen, screenPoint, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether a pointer at this point would land on the UI rather than on the game view.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    private static void HitNode(GameObject go, in UIFrame frame, UIRect clip, Vector2 point, ref GameObject? hit)
    {
        foreach (var group in go.GetComponents<CanvasGroup>())
            if (group.IsActiveAndEnabled && !group.BlocksRaycasts) return;
        var screen = frame.Screen;
        if (clip.Contains(point) && screen.Contains(point))
            foreach (var component in go.Components)
                if (component is Graphic { RaycastTarget: true, IsActiveAndEnabled: true }) { hit = go; break; }
        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true }) clip = clip.Intersect(screen);
        foreach (var child in go.Transform.Children)
        {
            var node = child.GameObject;
            if (node.IsDestroyed || !node.ActiveSelf) continue;
            HitNode(node, ChildFrame(node, frame), clip, point, ref hit);
        }
    }

    // ---- handler calls -------------------------------------------------------------------------------

    /// <summary>The object itself or its nearest ancestor with an enabled component of the handler kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start == null ? null : start.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    private bool CallOn<T>(GameObject? target, Action<T> call, string phase, bool onlyEnabled = true) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || c.IsDestroyed || (onlyEnabled && !c.IsActiveAndEnabled)) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { engine.Scene.ReportException(c, phase, e); }
        }
        return any;
    }
}
