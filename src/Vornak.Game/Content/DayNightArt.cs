using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Networking;
using Vornak.Engine.Rendering;
using Vornak.Game.World;

namespace Vornak.Game.Content;

/// <summary>
/// The day's colours, made in code: a day starts at sunrise (the sun on the horizon in the east), is noon at a
/// quarter, sets at a half and spends the second half in night.
/// </summary>
public static class DayNightArt
{
    /// <summary>Enough texels that the bilinear lookup shows no steps between the stops.</summary>
    private const int GradientWidth = 64;

    // Soft morning and evening tints: a low sun warms the scene without turning it orange.
    private static readonly Vector4 Dawn = new(0.82f, 0.68f, 0.60f, 1f);
    public static readonly Vector4 Noon = new(0.62f, 0.76f, 0.92f, 1f);
    private static readonly Vector4 Dusk = new(0.80f, 0.60f, 0.52f, 1f);
    private static readonly Vector4 Night = new(0.09f, 0.12f, 0.22f, 1f);

    private static readonly Vector4 DawnAmbient = new(0.44f, 0.42f, 0.42f, 1f);
    private static readonly Vector4 DayAmbient = new(0.46f, 0.47f, 0.52f, 1f);
    private static readonly Vector4 DuskAmbient = new(0.42f, 0.39f, 0.41f, 1f);
    // Moonlit: dim and blue, yet loot, logs and the car stay visible some 20 m away.
    private static readonly Vector4 NightAmbient = new(0.30f, 0.33f, 0.44f, 1f);

    private static readonly Vector4 DawnSun = new(1f, 0.82f, 0.66f, 1f);
    private static readonly Vector4 DaySun = new(1f, 0.96f, 0.88f, 1f);
    private static readonly Vector4 DuskSun = new(1f, 0.74f, 0.58f, 1f);
    private static readonly Vector4 NightSun = new(0.10f, 0.12f, 0.22f, 1f);

    public static Texture2D Sky() => Texture2D.HorizontalGradient(GradientWidth,
        (0f, Dawn), (0.1f, Noon), (0.4f, Noon), (0.5f, Dusk), (0.6f, Night), (0.92f, Night), (1f, Dawn));

    public static Texture2D Ambient() => Texture2D.HorizontalGradient(GradientWidth,
        (0f, DawnAmbient), (0.12f, DayAmbient), (0.38f, DayAmbient), (0.5f, DuskAmbient),
        (0.6f, NightAmbient), (0.92f, NightAmbient), (1f, DawnAmbient));

    public static Texture2D Sunlight() => Texture2D.HorizontalGradient(GradientWidth,
        (0f, DawnSun), (0.1f, DaySun), (0.4f, DaySun), (0.5f, DuskSun),
        (0.56f, NightSun), (0.94f, NightSun), (1f, DawnSun));

    /// <summary>
    /// Puts a turning, tinted day on a level's sun, starting at <paramref name="startTime"/> of the day, with the
    /// scene manager that carries the host's time to the others.
    /// </summary>
    public static DayNightCycle AddCycle(Engine.Engine engine, Light sun, float timePerDay, float startTime)
    {
        var hub = engine.Scene.CreateObject("SceneManager");
        hub.AddComponent<NetworkView>();
        hub.AddComponent<SceneManager>();
        var cycle = engine.Scene.CreateObject("DayNightCycle").AddComponent<DayNightCycle>();
        cycle.DirectionLight = sun;
        cycle.SkyColors = Sky();
        cycle.AmbientColor = Ambient();
        cycle.LightColor = Sunlight();
        cycle.TimePerDay = timePerDay;
        cycle.Timer = startTime;
        cycle.LightRotation = true;
        return cycle;
    }
}
