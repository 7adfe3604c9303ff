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

    private static readonly Vector4 Dawn = new(0.86f, 0.58f, 0.42f, 1f);
    private static readonly Vector4 Noon = new(0.62f, 0.76f, 0.92f, 1f);
    private static readonly Vector4 Dusk = new(0.80f, 0.46f, 0.36f, 1f);
    private static readonly Vector4 Night = new(0.06f, 0.08f, 0.16f, 1f);

    public static Texture2D Sky() => Texture2D.HorizontalGradient(GradientWidth,
        (0f, Dawn), (0.1f, Noon), (0.4f, Noon), (0.5f, Dusk), (0.6f, Night), (0.92f, Night), (1f, Dawn));

    public static Texture2D Ambient() => Texture2D.HorizontalGradient(GradientWidth,
        (0f, new Vector4(0.42f, 0.36f, 0.34f, 1f)), (0.12f, new Vector4(0.46f, 0.47f, 0.52f, 1f)),
        (0.38f, new Vector4(0.46f, 0.47f, 0.52f, 1f)), (0.5f, new Vector4(0.40f, 0.32f, 0.32f, 1f)),
        (0.6f, new Vector4(0.12f, 0.14f, 0.22f, 1f)), (0.92f, new Vector4(0.12f, 0.14f, 0.22f, 1f)),
        (1f, new Vector4(0.42f, 0.36f, 0.34f, 1f)));

    public static Texture2D Sunlight() => Texture2D.HorizontalGradient(GradientWidth,
        (0f, new Vector4(1f, 0.62f, 0.38f, 1f)), (0.1f, new Vector4(1f, 0.96f, 0.88f, 1f)),
        (0.4f, new Vector4(1f, 0.96f, 0.88f, 1f)), (0.5f, new Vector4(1f, 0.52f, 0.32f, 1f)),
        (0.56f, new Vector4(0.10f, 0.12f, 0.22f, 1f)), (0.94f, new Vector4(0.10f, 0.12f, 0.22f, 1f)),
        (1f, new Vector4(1f, 0.62f, 0.38f, 1f)));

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
