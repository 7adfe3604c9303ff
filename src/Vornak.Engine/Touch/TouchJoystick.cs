using System.Numerics;
using Vornak.Engine.UI;

namespace Vornak.Engine.TouchInput;

/// <summary>
/// An on-screen stick. One finger (or the mouse) pressed on its base drags the knob up to the base's edge; the
/// offset, with a dead zone in the middle, is published as two named axes in -1..1 (right and up positive) into the
/// engine's input, where the game reads them like keyboard axes. Letting go, hiding or disabling it returns both to 0.
/// </summary>
public sealed class TouchJoystick : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private int? finger;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>The knob, a child of the joystick's base; moved to follow the finger.</summary>
    public RectTransform? Knob;

    /// <summary>How far the knob travels, as a fraction of the base's radius.</summary>
    public float Range = 1f;

    /// <summary>Offsets below this fraction of the travel count as 0; beyond it the value rises from 0 again.</summary>
    public float DeadZone = 0.1f;

    /// <summary>Multiplies both published values.</summary>
    public float AxisScale = 1f;

    public Vector2 Value { get; private set; }

    public bool IsHeld => finger != null;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (finger != null || !IsInteractable) return;
        finger = e.PointerId;
        Follow(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == finger) Follow(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.PointerId == finger) Release();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        finger = null;
        Value = Vector2.Zero;
    }

    /// <summary>Lets go: knob centred, both axes 0.</summary>
    public void Release()
    {
        bool wasUsed = finger != null || Value != Vector2.Zero;
        finger = null;
        if (Knob != null && !Knob.IsDestroyed) Knob.AnchoredPosition = Vector2.Zero;
        if (wasUsed) Publish(Vector2.Zero);
    }

    private void Follow(Vector2 screenPoint)
    {
        var rect = RectTransform.ScreenRect;
        float radius = Math.Min(rect.Width, rect.Height) * 0.5f * Math.Max(Range, 0.01f);
        if (radius <= 0) return;
        var offset = screenPoint - rect.Center;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        if (Knob != null && !Knob.IsDestroyed)
        {
            float unit = RectTransform.Width > 0 ? rect.Width / RectTransform.Width : 1f;
            Knob.AnchoredPosition = offset / unit;
        }
        Publish(ApplyDeadZone(offset / radius));
    }

    private Vector2 ApplyDeadZone(Vector2 raw)
    {
        float length = raw.Length();
        float dead = Math.Clamp(DeadZone, 0f, 0.95f);
        if (length <= dead) return Vector2.Zero;
        return raw / length * ((Math.Min(length, 1f) - dead) / (1f - dead));
    }

    private void Publish(Vector2 value)
    {
        Value = value;
        if (GameObject.IsTemplate) return;
        var input = Engine.Input;
        input.SetVirtualAxis(HorizontalAxis, value.X * AxisScale);
        input.SetVirtualAxis(VerticalAxis, value.Y * AxisScale);
    }
}
