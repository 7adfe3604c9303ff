using System.Numerics;

namespace Vornak.Engine.UI;

/// <summary>
/// Shows a content rectangle through a viewport that clips it, scrolled by dragging and by the mouse wheel. The
/// content never leaves a gap inside the viewport: content smaller than the viewport sits at its top left. Game
/// code only sizes the content (rows are its children); the viewport keeps it in range every frame.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 lastNormalized = new(float.NaN);

    public RectTransform? Content;

    /// <summary>The clipping area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal;
    public bool Vertical = true;

    /// <summary>Screen pixels per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>An optional thumb on the right edge whose length and place show the vertical scroll.</summary>
    public RectTransform? VerticalIndicator;

    public UIEvent<Vector2> OnValueChanged = new();

    public bool IsDragging { get; private set; }

    private RectTransform View => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>1 shows the top of the content, 0 its bottom; 1 when it fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1f;
            var (view, content) = (View.ScreenRect, Content.ScreenRect);
            float range = content.Height - view.Height;
            return range <= 0 ? 1f : 1f - Math.Clamp((content.YMax - view.YMax) / range, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var (view, content) = (View.ScreenRect, Content.ScreenRect);
            float range = Math.Max(0, content.Height - view.Height);
            float amount = (1f - Math.Clamp(value, 0f, 1f)) * range;
            MoveContent(new Vector2(0, view.YMax + amount - content.YMax));
        }
    }

    /// <summary>0 shows the left of the content, 1 its right; 0 when it fits.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0f;
            var (view, content) = (View.ScreenRect, Content.ScreenRect);
            float range = content.Width - view.Width;
            return range <= 0 ? 0f : Math.Clamp((view.X - content.X) / range, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var (view, content) = (View.ScreenRect, Content.ScreenRect);
            float range = Math.Max(0, content.Width - view.Width);
            MoveContent(new Vector2(view.X - Math.Clamp(value, 0f, 1f) * range - content.X, 0));
        }
    }

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;

    public void OnDrag(PointerEventData e)
    {
        var delta = e.Delta;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        MoveContent(delta);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        // A wheel notch forward shows what is above, as in any list.
        if (Vertical) MoveContent(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));
        else if (Horizontal) MoveContent(new Vector2(e.ScrollDelta * ScrollSensitivity, 0));
    }

    protected override void OnCloned()
    {
        IsDragging = false;
        lastNormalized = new Vector2(float.NaN);
        OnValueChanged.ForgetListeners();
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        KeepInRange();
        UpdateIndicator();
        var normalized = new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        if (normalized != lastNormalized && !float.IsNaN(lastNormalized.X)) OnValueChanged.Invoke(normalized, Engine);
        lastNormalized = normalized;
    }

    private void MoveContent(Vector2 screenDelta)
    {
        if (Content == null) return;
        Content.ScreenPosition += screenDelta;
        KeepInRange();
    }

    /// <summary>Pulls the content back along the scrolled axes: it covers the viewport where it can, else hugs its top left.</summary>
    public void KeepInRange()
    {
        if (Content == null) return;
        var (view, content) = (View.ScreenRect, Content.ScreenRect);
        var offset = Vector2.Zero;
        if (Vertical)
        {
            if (content.Height <= view.Height || content.YMax < view.YMax) offset.Y = view.YMax - content.YMax;
            else if (content.Y > view.Y) offset.Y = view.Y - content.Y;
        }
        if (Horizontal)
        {
            if (content.Width <= view.Width || content.X > view.X) offset.X = view.X - content.X;
            else if (content.XMax < view.XMax) offset.X = view.XMax - content.XMax;
        }
        if (offset != Vector2.Zero) Content.ScreenPosition += offset;
    }

    private void UpdateIndicator()
    {
        if (VerticalIndicator == null || Content == null) return;
        var (view, content) = (View.ScreenRect, Content.ScreenRect);
        bool fits = content.Height <= view.Height + 0.5f;
        foreach (var graphic in VerticalIndicator.GameObject.GetComponents<Graphic>()) graphic.Enabled = !fits;
        if (fits) return;
        float fraction = Math.Clamp(view.Height / content.Height, 0.08f, 1f);
        float bottom = VerticalNormalizedPosition * (1f - fraction);
        VerticalIndicator.AnchorMin = new Vector2(VerticalIndicator.AnchorMin.X, bottom);
        VerticalIndicator.AnchorMax = new Vector2(VerticalIndicator.AnchorMax.X, bottom + fraction);
    }
}
