/*
 * Turns the frame's touches and mouse state into calls on the UI's handler components; BeginFrame
 * runs ProcessPointers before it feeds typing to the selected input field. Sample updates a
 * pointer's hover, then moves, presses or releases it in that order, and pointers that got no
 * sample in the frame are ended afterwards. A pointer keeps one PointerEventData across frames,
 * which carries the gesture's state between these steps and is the object handlers receive.
 * Raycast, FindHandler and CallOn, in the other half of the class, find the targets and report
 * what handlers throw.
 */
using System.Numerics;
using Vornak.Engine.Input;

namespace Vornak.Engine.UI;

// Pointer gestures: every finger is its own pointer, and the mouse is one more while no finger touches and the
// view does not own the pointer. A pointer's press goes to the nearest down handler (else click handler) above the
// element hit; moving past the drag threshold begins a drag of the nearest drag handler; the release clicks when it
// lands on the pressed element, and drops a drag on the nearest drop handler under the pointer.
public sealed partial class UISystem
{
    private readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Per pointer, the element hit in the last hover update followed by its ancestors up to the
    /// root.
    /// </summary>
    private readonly Dictionary<int, List<GameObject>> hoverChains = new();
    private readonly HashSet<int> seen = new();

    /// <summary>The gesture of a pointer that is pressed now, or null.</summary>
    public PointerEventData? PointerState(int pointerId)
        => pointers.TryGetValue(pointerId, out var e) && e.Active ? e : null;

    /// <summary>Whether the pointer is pressed on, or hovers over, a UI element.</summary>
    public bool IsPointerOverUI(int pointerId)
        => pointers.TryGetValue(pointerId, out var e) && ((e.Hovered != null && !e.Hovered.IsDestroyed) || (e.Active && e.PointerPress != null));

    private void ProcessPointers()
    {
        var input = engine.Input;
        float height = engine.Screen.Height;
        seen.Clear();
        foreach (var touch in input.Touches)
        {
            // Touches count y from the top while the UI counts it from the bottom: at height 1080,
            // a touch at y 100 becomes 980. The mouse position is used unflipped.
            var position = new Vector2(touch.Position.X, height - touch.Position.Y);
            bool down = touch.Phase != TouchPhase.Ended;
            seen.Add(touch.Id);
            Sample(touch.Id, position, down, quickRelease: false, hoverWhileUp: false);
        }
        if (input.TouchCount == 0 && !input.PointerCaptured)
        {
            var mouse = new Vector2(input.MousePosition.X, input.MousePosition.Y);
            bool held = input.GetMouseButton(0);
            bool pressedNow = input.GetMouseButtonDown(0);
            seen.Add(MousePointerId);
            // A click that starts and ends between two frames has pressedNow set but held clear.
            // It is sampled as down with quickRelease, so the press and the release both happen in
            // this call.
            Sample(MousePointerId, mouse, held || pressedNow, quickRelease: pressedNow && !held, hoverWhileUp: true);
            if (input.MouseWheel != 0)
            {
                // Hit-tested again because handlers run by Sample may have changed the UI.
                // ScrollDelta is non-zero only during this call.
                var target = FindHandler<IScrollHandler>(Raycast(mouse));
                var e = Pointer(MousePointerId);
                e.ScrollDelta = input.MouseWheel;
                CallOn<IScrollHandler>(target, h => h.OnScroll(e), "OnScroll");
                e.ScrollDelta = 0;
            }
        }
        // Covers lifted fingers, and the mouse while touches or pointer capture keep it out: a
        // press still open is released and hover ends. The keys are copied because entries are
        // removed inside the loop.
        foreach (var id in pointers.Keys.ToArray())
        {
            if (seen.Contains(id)) continue;
            var e = pointers[id];
            if (e.Active) Release(e);
            UpdateHover(e, null);
            if (id != MousePointerId) pointers.Remove(id);
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var e)) pointers[id] = e = new PointerEventData(this, id);
        return e;
    }

    private void Sample(int id, Vector2 position, bool down, bool quickRelease, bool hoverWhileUp)
    {
        var e = Pointer(id);
        // A pointer's first sample has no earlier position, so its delta is zero instead of a jump
        // from the origin.
        e.Delta = e.HasPosition ? position - e.Position : Vector2.Zero;
        e.Position = position;
        e.HasPosition = true;
        var over = Raycast(position);
        if (hoverWhileUp || e.Active || down) UpdateHover(e, over);
        // Moving comes before releasing, so the last stretch of a drag reaches its handler before
        // the drop.
        if (e.Active && e.Delta != Vector2.Zero) Move(e);
        if (down && !e.Active) Press(e, over);
        if (e.Active && (!down || quickRelease)) Release(e);
        // A finger that is up hovers over nothing, unlike the mouse.
        if (!hoverWhileUp && !e.Active) UpdateHover(e, null);
    }

    private void Press(PointerEventData e, GameObject? over)
    {
        e.Active = true;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.EligibleForClick = true;
        // Pressing where no select handler is found passes null and so clears the selection.
        SetSelected(FindHandler<ISelectHandler>(over));
        var press = FindHandler<IPointerDownHandler>(over);
        if (press != null) CallOn<IPointerDownHandler>(press, h => h.OnPointerDown(e), "OnPointerDown");
        else press = FindHandler<IPointerClickHandler>(over);
        e.PointerPress = press;
        e.PointerDrag = FindHandler<IDragHandler>(over);
        // Runs before the pointer has moved, so if UseDragThreshold is cleared here, the first
        // movement starts the drag.
        if (e.PointerDrag != null)
            CallOn<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
    }

    private void Move(PointerEventData e)
    {
        var drag = Live(e.PointerDrag);
        if (drag == null) return;
        if (!e.Dragging)
        {
            // Measured from the press point, so slow drags add up. With the default 8 pixels,
            // moving by (5, 5) is 7.1 and waits; (6, 6) is 8.5 and begins the drag.
            if (e.UseDragThreshold && Vector2.Distance(e.PressPosition, e.Position) < DragThreshold) return;
            e.Dragging = true;
            CallOn<IBeginDragHandler>(drag, h => h.OnBeginDrag(e), "OnBeginDrag");
            if (!ReferenceEquals(e.PointerPress, drag))
            {
                // Dragging something else than what took the press (a list scrolled from one of its buttons) is no click.
                CallOn<IPointerUpHandler>(Live(e.PointerPress), h => h.OnPointerUp(e), "OnPointerUp");
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        CallOn<IDragHandler>(drag, h => h.OnDrag(e), "OnDrag");
    }

    private void Release(PointerEventData e)
    {
        // Hit-tested afresh, since handlers called earlier in the frame may have moved or
        // destroyed elements.
        var over = Raycast(e.Position);
        var press = Live(e.PointerPress);
        CallOn<IPointerUpHandler>(press, h => h.OnPointerUp(e), "OnPointerUp");
        var clickTarget = FindHandler<IPointerClickHandler>(over);
        // The object that took the press must itself be the nearest click handler under the
        // pointer, so a press taken by a down handler on another object gives no click.
        if (press != null && e.EligibleForClick && ReferenceEquals(press, clickTarget))
            CallOn<IPointerClickHandler>(press, h => h.OnPointerClick(e), "OnPointerClick");
        var drag = Live(e.PointerDrag);
        if (e.Dragging && drag != null)
        {
            CallOn<IDropHandler>(FindHandler<IDropHandler>(over), h => h.OnDrop(e), "OnDrop");
            CallOn<IEndDragHandler>(drag, h => h.OnEndDrag(e), "OnEndDrag");
        }
        // Cleared only after the calls above, so the handlers can still read the press and drag
        // they belong to.
        e.Active = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.EligibleForClick = false;
    }

    private void UpdateHover(PointerEventData e, GameObject? over)
    {
        e.Hovered = over;
        if (!hoverChains.TryGetValue(e.PointerId, out var chain)) hoverChains[e.PointerId] = chain = new List<GameObject>();
        var next = new List<GameObject>();
        for (var t = over == null ? null : over.Transform; t != null; t = t.Parent) next.Add(t.GameObject);
        // Only the difference between the chains is told: going from an icon to a label in the
        // same button exits the icon and enters the label, and the button hears nothing. Exits
        // also reach disabled components, so one switched off while hovered can undo its hover
        // state.
        foreach (var go in chain)
            if (!next.Contains(go)) CallOn<IPointerExitHandler>(go, h => h.OnPointerExit(e), "OnPointerExit", onlyEnabled: false);
        foreach (var go in next)
            if (!chain.Contains(go)) CallOn<IPointerEnterHandler>(go, h => h.OnPointerEnter(e), "OnPointerEnter");
        chain.Clear();
        chain.AddRange(next);
    }

    private static GameObject? Live(GameObject? go) => go == null || go.IsDestroyed ? null : go;
}
