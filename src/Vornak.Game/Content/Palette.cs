/*
 * Holds the opaque colours, as red, green, blue and alpha from 0 to 1, that item models and drawn
 * pictures share, so changing one repaints each place that reads it.
 */
using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>The colours the procedural content is painted with.</summary>
public static class Palette
{
    public static readonly Vector4 Skin = new(0.86f, 0.68f, 0.54f, 1f);
    public static readonly Vector4 Shirt = new(0.26f, 0.36f, 0.30f, 1f);
    public static readonly Vector4 Trousers = new(0.22f, 0.22f, 0.26f, 1f);
    public static readonly Vector4 Boots = new(0.18f, 0.13f, 0.10f, 1f);
    public static readonly Vector4 Fur = new(0.50f, 0.36f, 0.22f, 1f);
    public static readonly Vector4 FurDark = new(0.32f, 0.22f, 0.14f, 1f);
    public static readonly Vector4 Concrete = new(0.62f, 0.60f, 0.56f, 1f);
    public static readonly Vector4 Brick = new(0.58f, 0.34f, 0.26f, 1f);
    /// <summary>
    /// Also the band of the wooden crate item, not only roofs.
    /// </summary>
    public static readonly Vector4 Roof = new(0.30f, 0.22f, 0.20f, 1f);
    public static readonly Vector4 Wood = new(0.52f, 0.38f, 0.22f, 1f);
    /// <summary>
    /// Doubles as the icon tint for item models that have no coloured renderer.
    /// </summary>
    public static readonly Vector4 Metal = new(0.45f, 0.48f, 0.52f, 1f);
    public static readonly Vector4 Warning = new(0.85f, 0.62f, 0.12f, 1f);
    public static readonly Vector4 HealthRed = new(0.80f, 0.16f, 0.14f, 1f);
    public static readonly Vector4 FoodOrange = new(0.90f, 0.58f, 0.16f, 1f);
    public static readonly Vector4 WaterBlue = new(0.20f, 0.52f, 0.90f, 1f);
}
