using System.Numerics;

namespace Vornak.Engine.UI;

/// <summary>
/// The base of controls: whether it reacts, and how its target graphic is tinted while normal, under the pointer,
/// pressed, selected or switched off. Tints multiply the graphic's colour; values above 1 brighten it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private readonly HashSet<int> hovering = new();
    private readonly HashSet<int> pressing = new();

    public bool Interactable = true;
    public Graphic? TargetGraphic;

    public Vector4 NormalTint = Vector4.One;
    public Vector4 HighlightedTint = new(1.25f, 1.25f, 1.25f, 1f);
    public Vector4 PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 SelectedTint = new(1.1f, 1.1f, 1.1f, 1f);
    public Vector4 DisabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Reacts to the pointer: its own flag on and no group above switching interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsHovered => hovering.Count > 0;
    public bool IsPressed => pressing.Count > 0;
    public bool IsSelected { get; private set; }

    public Vector4 CurrentTint =>
        !IsInteractable ? DisabledTint
        : IsPressed ? PressedTint
        : IsHovered ? HighlightedTint
        : IsSelected ? SelectedTint
        : NormalTint;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Image>();
    }

    protected override void OnDisable()
    {
        hovering.Clear();
        pressing.Clear();
    }

    protected override void OnCloned()
    {
        hovering.Clear();
        pressing.Clear();
        IsSelected = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => hovering.Add(e.PointerId);
    public virtual void OnPointerExit(PointerEventData e) => hovering.Remove(e.PointerId);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable) pressing.Add(e.PointerId);
    }

    public virtual void OnPointerUp(PointerEventData e) => pressing.Remove(e.PointerId);

    public virtual void OnSelect(UISystem system) => IsSelected = true;
    public virtual void OnDeselect(UISystem system) => IsSelected = false;
}

/// <summary>
/// A button: pressed and released over it (while interactable), it runs its click event: the calls set up per
/// scene, then code listeners.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) OnClick.Invoke(Engine);
    }

    /// <summary>Clicks the button from code (also when no pointer is near it), if it is interactable.</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke(Engine);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnClick.ForgetListeners();
    }
}
