using System.Numerics;
using Vornak.Engine.Gui;

namespace Vornak.Engine.UI;

/// <summary>
/// A rectangle of the retained UI: lower-left corner and size, y growing upward, like screen points of the
/// cameras and <see cref="Input.InputSystem.MousePosition"/>. The immediate GUI's <see cref="Rect"/> counts y downward.
/// </summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= XMax && p.Y <= YMax;

    public static UIRect FromMinMax(Vector2 min, Vector2 max)
    {
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        return new UIRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public UIRect Intersect(UIRect other)
    {
        var lo = Vector2.Max(Min, other.Min);
        var hi = Vector2.Min(Max, other.Max);
        return new UIRect(lo.X, lo.Y, Math.Max(0, hi.X - lo.X), Math.Max(0, hi.Y - lo.Y));
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The same area in GUI coordinates (top-left origin) on a screen of the given height.</summary>
    public Rect ToGui(float screenHeight) => new(X, screenHeight - YMax, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})";
}
