using System.Numerics;

namespace Vornak.Engine.UI;

/// <summary>
/// One pointer's gesture as the handlers see it. Positions are screen pixels with y upward. A pointer is a finger
/// (its touch id) or the mouse (<see cref="UISystem.MousePointerId"/>).
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(UISystem system, int pointerId) { System = system; PointerId = pointerId; }

    public UISystem System { get; }
    public int PointerId { get; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Mouse wheel notches for scroll events.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The element the pointer is over (the topmost hit), or null.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The element that took the press (its down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element the gesture drags (or would drag): the nearest drag handler at the press, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a drag starts only after the pointer has moved a few pixels; a handler may clear it at press time.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool EligibleForClick { get; set; }
    internal bool Active { get; set; }
    internal bool HasPosition { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Pressed and released over the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Called at the press on the element that would be dragged, before any drag begins.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A drag ended over this element; <see cref="PointerEventData.PointerDrag"/> is what was dragged.</summary>
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>The element became the selected one (pointer press or <see cref="UISystem.SetSelected"/>).</summary>
public interface ISelectHandler { void OnSelect(UISystem system); }
public interface IDeselectHandler { void OnDeselect(UISystem system); }
