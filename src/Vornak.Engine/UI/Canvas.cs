namespace Vornak.Engine.UI;

/// <summary>
/// The root of a retained UI laid flat over the screen. Its children draw in sibling order (a later sibling over an
/// earlier one, a child over its parent); canvases draw by <see cref="SortOrder"/>, then in the order they were
/// enabled. A canvas below another canvas is laid out and drawn as a plain element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases of higher order draw over lower ones and get the pointer first.</summary>
    public int SortOrder;

    /// <summary>GUI depth of the canvas's drawing: larger lies further back; below 0 it covers immediate-mode GUI at depth 0.</summary>
    public int GuiDepth;

    /// <summary>Screen pixels per canvas unit when <see cref="ReferenceHeight"/> is 0.</summary>
    public float ScaleFactor = 1f;

    /// <summary>When above 0, the canvas is this many units high whatever the window size, and scales to fit.</summary>
    public float ReferenceHeight;

    public float EffectiveScaleFactor
    {
        get
        {
            float factor = ReferenceHeight > 0 ? Engine.Screen.Height / ReferenceHeight : ScaleFactor;
            return factor > 0 && float.IsFinite(factor) ? factor : 1f;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True when no ancestor carries a canvas of its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The nearest canvas among an object's ancestors (the object itself included), or null.</summary>
    public static Canvas? NearestOf(GameObject go) => go.GetComponentInParent<Canvas>();

    protected override void OnEnable() => UISystem.For(Engine).Register(this);

    protected override void OnDisable() => UISystem.For(Engine).Unregister(this);
}

/// <summary>
/// Settings shared by an element and everything below it: an opacity that multiplies drawing, whether the
/// controls inside react, and whether the elements inside can be hit by the pointer at all. A dragged icon sits in a
/// group that does not block hits, so the pointer finds the drop target underneath it.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Whether pointer hits may reach an object: no enabled group on it or above it turns them off.</summary>
    public static bool AllowsRaycasts(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var group in t.GameObject.GetComponents<CanvasGroup>())
                if (group.IsActiveAndEnabled && !group.BlocksRaycasts) return false;
        return true;
    }

    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var group in t.GameObject.GetComponents<CanvasGroup>())
                if (group.IsActiveAndEnabled && !group.Interactable) return false;
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of the element's descendants to its rectangle (scroll viewports, text boxes).</summary>
public sealed class RectMask : Component
{
}
