using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Rendering;

namespace Vornak.Game.World;

/// <summary>
/// The time of day of a world level: <see cref="Timer"/> runs from 0 to 1 over <see cref="TimePerDay"/> seconds
/// and wraps. Every frame it tints the sky, the fog, the ambient light and the sun from three gradient pictures
/// (read along their bottom row) and, when asked, turns the sun. Offline and on the host the clock advances here;
/// clients take the host's value from the scene manager and only apply it.
/// </summary>
public sealed class DayNightCycle : Behaviour
{
    public Light? DirectionLight;
    public Texture2D? SkyColors;
    public Texture2D? LightColor;
    public Texture2D? AmbientColor;
    public float TimePerDay = 2f;
    public float Timer;
    private float timeTemp;
    private float fade;
    public float MaxFade = 20f;
    public bool FadeOnTime = true;
    public bool Freeze;
    public bool LightRotation;

    /// <summary>Stepped mode eases a tenth of the way toward the step's target each frame.</summary>
    private const float EaseDivisor = 10f;

    private const float FullTurnDegrees = 360f;

    protected override void Start()
    {
        timeTemp = Time.Now;
        fade = Timer;
    }

    protected override void Update()
    {
        var network = Engine.Network;
        if (!Freeze && (!network.IsActive || network.IsServer)) Advance();
        Apply();
    }

    private void Advance()
    {
        if (FadeOnTime)
        {
            if (Time.Now >= timeTemp + TimePerDay / MaxFade)
            {
                timeTemp = Time.Now;
                fade += 1f / MaxFade;
            }
            if (fade > 1f)
            {
                fade = 0f;
                Timer = 0f;
            }
            Timer += (fade - Timer) / EaseDivisor;
        }
        else if (Timer > 1f) Timer = 0f;
        else Timer += Time.DeltaTime / TimePerDay;
    }

    /// <summary>Turns and tints from the current <see cref="Timer"/>, whoever set it.</summary>
    public void Apply()
    {
        if (DirectionLight != null && LightRotation)
            DirectionLight.Transform.Rotation = Rotations.Euler(Timer * FullTurnDegrees, 0f, 0f);
        var settings = Engine.Rendering.Settings;
        if (SkyColors != null)
        {
            var sky = SkyColors.GetPixelBilinear(Timer, 0f);
            settings.Skybox.SetColor(RenderSettings.SkyTintProperty, sky);
            settings.FogColor = sky;
        }
        if (AmbientColor != null) settings.AmbientLight = AmbientColor.GetPixelBilinear(Timer, 0f);
        if (DirectionLight != null && LightColor != null) DirectionLight.Color = LightColor.GetPixelBilinear(Timer, 0f);
    }
}
