using System.Numerics;

namespace Vornak.Engine.UI;

/// <summary>
/// Where an element sits on its parent's rectangle. The anchors are fractions of the parent rectangle (0,0 its
/// lower-left, 1,1 its upper-right): equal anchors pin the element to a point, spread ones stretch it. The pivot is
/// the fraction of the element's own rectangle that <see cref="AnchoredPosition"/> places, measured from the
/// anchors' reference point. Sizes are the anchored span plus <see cref="SizeDelta"/>. Units are canvas units,
/// y upward; the scale is the object's transform scale (x and y), applied around the pivot. Rotation is not used:
/// every canvas lies flat on the screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle of an object, added when it has none yet (scene or template object alike).</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public UIRect Rect => UILayout.FrameOf(GameObject).Local;

    public Vector2 Size => Rect.Size;

    /// <summary>Width in own units; setting it keeps the anchors and the height.</summary>
    public float Width
    {
        get => Rect.Width;
        set => SetSize(0, value);
    }

    /// <summary>Height in own units; setting it keeps the anchors and the width.</summary>
    public float Height
    {
        get => Rect.Height;
        set => SetSize(1, value);
    }

    /// <summary>The rectangle on the screen in pixels (y up), scales of the element and its ancestors applied.</summary>
    public UIRect ScreenRect => UILayout.FrameOf(GameObject).Screen;

    /// <summary>The pivot's point on the screen in pixels (y up). Setting it moves the element there.</summary>
    public Vector2 ScreenPosition
    {
        get => UILayout.FrameOf(GameObject).Pivot;
        set
        {
            var parentFrame = UILayout.ParentFrameOf(GameObject);
            var delta = value - ScreenPosition;
            AnchoredPosition += new Vector2(SafeDivide(delta.X, parentFrame.Scale.X), SafeDivide(delta.Y, parentFrame.Scale.Y));
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A screen point (pixels, y up) in this rectangle's own units relative to its pivot; false when it is scaled to nothing.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var frame = UILayout.FrameOf(GameObject);
        local = Vector2.Zero;
        if (frame.Scale.X == 0 || frame.Scale.Y == 0) return false;
        local = (screenPoint - frame.Pivot) / frame.Scale;
        return true;
    }

    /// <summary>
    /// Where a screen point meets this rectangle's plane, in screen pixels (y up). Every canvas lies flat on the
    /// screen, so that is the point itself; false when the rectangle is scaled to nothing and has no plane.
    /// </summary>
    public bool ScreenPointToPlanePoint(Vector2 screenPoint, out Vector2 planePoint)
    {
        var frame = UILayout.FrameOf(GameObject);
        planePoint = screenPoint;
        return frame.Scale.X != 0 && frame.Scale.Y != 0;
    }

    /// <summary>Pins the element to one point of its parent with its own size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    private void SetSize(int axis, float size)
    {
        var parentSize = UILayout.ParentFrameOf(GameObject).Local.Size;
        if (axis == 0) SizeDelta.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        else SizeDelta.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>This element's frame inside a parent frame.</summary>
    internal UIFrame FrameIn(in UIFrame parent)
    {
        var span = AnchorMax - AnchorMin;
        var size = parent.Local.Size * span + SizeDelta;
        var reference = parent.Local.Min + parent.Local.Size * (AnchorMin + span * Pivot);
        var local = new UIRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        return new UIFrame(parent.Pivot + parent.Scale * (reference + AnchoredPosition), parent.Scale * Scale, local);
    }
}

/// <summary>An element's placement on the screen: its pivot point, its total scale and its rectangle in own units.</summary>
internal readonly record struct UIFrame(Vector2 Pivot, Vector2 Scale, UIRect Local)
{
    public UIRect Screen => UIRect.FromMinMax(Pivot + Scale * Local.Min, Pivot + Scale * Local.Max);
}

/// <summary>
/// Works out frames from the hierarchy: a top-level canvas covers the screen, an object without a rectangle
/// passes its parent's frame through, and anything outside a canvas is laid out against the screen.
/// </summary>
internal static class UILayout
{
    public static UIFrame FrameOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas) return CanvasFrame(canvas);
        var parent = ParentFrameOf(go);
        var rect = go.GetComponent<RectTransform>();
        return rect == null ? parent : rect.FrameIn(parent);
    }

    public static UIFrame ParentFrameOf(GameObject go)
    {
        var parent = go.Transform.Parent;
        return parent == null ? ScreenFrame(go.Engine) : FrameOf(parent.GameObject);
    }

    public static UIFrame ScreenFrame(Engine engine)
        => new(Vector2.Zero, Vector2.One, new UIRect(0, 0, engine.Screen.Width, engine.Screen.Height));

    public static UIFrame CanvasFrame(Canvas canvas)
    {
        var screen = new Vector2(canvas.Engine.Screen.Width, canvas.Engine.Screen.Height);
        float factor = canvas.EffectiveScaleFactor;
        var size = screen / factor;
        var pivot = canvas.GetComponent<RectTransform>()?.Pivot ?? Vector2.Zero;
        return new UIFrame(pivot * screen, new Vector2(factor), new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }
}
