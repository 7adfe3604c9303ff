using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>The look of the world around the objects: ambient light, fog and sky. One set per engine.</summary>
public sealed class RenderSettings
{
    /// <summary>The sky's colour property that the day cycle drives.</summary>
    public const string SkyTintProperty = "_Tint";

    public Vector4 AmbientLight = new(0.42f, 0.45f, 0.52f, 1f);
    public bool Fog = true;
    public Vector4 FogColor = new(0.70f, 0.78f, 0.86f, 1f);
    public float FogStartDistance = 40f;
    public float FogEndDistance = 320f;

    /// <summary>The sky material; its "_Tint" colour is the colour at the horizon, the zenith is a deeper shade of it.</summary>
    public Material Skybox = new("Sky", new Vector4(0.62f, 0.76f, 0.92f, 1f));

    public RenderSettings() => Skybox.SetColor(SkyTintProperty, new Vector4(0.62f, 0.76f, 0.92f, 1f));

    public Vector4 SkyHorizonColor => Skybox.HasColor(SkyTintProperty) ? Skybox.GetColor(SkyTintProperty) : Skybox.Color;

    public Vector4 SkyZenithColor
    {
        get
        {
            var h = SkyHorizonColor;
            return new Vector4(h.X * 0.55f, h.Y * 0.68f, MathF.Min(1f, h.Z * 1.02f), 1f);
        }
    }
}
