/*
 * Keeps one number between two bounds and shows it by moving the anchors of the fill and the
 * handle. Presses and drags go through FollowPointer, which turns a screen x into a 0 to 1
 * fraction; this path and the Value setter both end in Set, which limits, stores, redraws and then
 * notifies. Assigning a bound alone neither limits the stored number nor moves the graphics; that
 * waits for the next Set.
 */
using System.Numerics;

namespace Vornak.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, chosen by pressing or dragging along the slider (left is the
/// minimum). The fill grows from the left to the value; the handle sits at it. Changing the value, from the pointer or
/// from code, runs <see cref="OnValueChanged"/> with the new value.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. With bounds 10 and 20, a value of 15
        // gives 0.5.
        get => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void Awake()
    {
        base.Awake();
        // Forced because the stored value is usually unchanged here, and Set would otherwise skip
        // the redraw.
        Set(value, notify: false, force: true);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged.ForgetListeners();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) FollowPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        // The handle's parent is the track, else the fill's parent, else the slider's own
        // rectangle.
        var track = (HandleRect ?? FillRect)?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
        var rect = track.ScreenRect;
        if (rect.Width <= 0) return;
        NormalizedValue = Math.Clamp((screenPoint.X - rect.X) / rect.Width, 0f, 1f);
    }

    private void Set(float newValue, bool notify, bool force = false)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum, so reversed
        // bounds still work.
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        if (!float.IsFinite(newValue)) newValue = lo;
        newValue = Math.Clamp(newValue, lo, hi);
        if (WholeNumbers) newValue = MathF.Round(newValue);
        bool changed = newValue != value;
        value = newValue;
        if (changed || force) UpdateVisuals();
        // Runs after the value is stored, so a listener reading Value sees the new one.
        if (changed && notify) OnValueChanged.Invoke(value, Engine);
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }
}
