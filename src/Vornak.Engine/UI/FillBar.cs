namespace Vornak.Engine.UI;

/// <summary>
/// A bar whose fill rectangle is as wide as the background's width times value over maximum (0 to full), its height
/// kept. The fill is expected to hang from its left edge (pivot x 0, anchored left), as the builder makes it.
/// Updated when a value changes and every frame, so a background resized by layout is followed.
/// </summary>
public sealed class FillBar : Component
{
    private float value = 50f;
    private float maxValue = 100f;

    public RectTransform? Fill;

    /// <summary>The rectangle giving the full width; the bar's own when none is set.</summary>
    public RectTransform? Background;

    /// <summary>Optional caption over the bar; the bar does not write it.</summary>
    public Text? Label;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public float Value
    {
        get => value;
        set { this.value = value; Refresh(); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Refresh(); }
    }

    /// <summary>Value over maximum, kept within 0..1; 0 when the maximum is not above 0.</summary>
    public float Fraction => maxValue > 0 && float.IsFinite(value / maxValue) ? Math.Clamp(value / maxValue, 0f, 1f) : 0f;

    public void Set(float newValue, float newMax)
    {
        value = newValue;
        maxValue = newMax;
        Refresh();
    }

    protected override void Awake() => Refresh();

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (Fill == null || Fill.IsDestroyed) return;
        var background = Background ?? RectTransform.Of(GameObject);
        Fill.Width = background.Width * Fraction;
    }
}
