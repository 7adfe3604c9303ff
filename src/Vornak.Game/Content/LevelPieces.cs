using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>Building blocks the levels are put together from.</summary>
public static class LevelPieces
{
    /// <summary>A static box that collides, draws, and stops bullets.</summary>
    public static GameObject Solid(Engine.Engine engine, string name, Vector3 position, Vector3 size, Vector4 color,
        Quaternion? rotation = null, bool isStatic = true)
    {
        var go = engine.Scene.CreateObject(name);
        go.Tag = "scene";
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
        MeshRenderer.Add(go, Meshes.Box(size), color, isStatic);
        return go;
    }

    /// <summary>The sun (a directional light at the given angles) with the level's ambient light and distance fog under a day sky.</summary>
    public static Light SunAndFog(Engine.Engine engine, Vector3 sunAngles, float intensity, Vector4 ambient, Vector4 fogColor, float fogStart, float fogEnd)
    {
        var sun = engine.Scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(sunAngles.X, sunAngles.Y, sunAngles.Z);
        var light = sun.AddComponent<Light>();
        light.Intensity = intensity;
        var settings = engine.Rendering.Settings;
        // The settings outlive a level: the sky of the last one (a night, say) must not stay over this one.
        settings.Skybox.SetColor(RenderSettings.SkyTintProperty, DayNightArt.Noon);
        settings.AmbientLight = ambient;
        settings.Fog = true;
        settings.FogColor = fogColor;
        settings.FogStartDistance = fogStart;
        settings.FogEndDistance = fogEnd;
        return light;
    }

    /// <summary>
    /// The ground of a world level, centred on the origin: a terrain sampled from <paramref name="groundHeight"/>
    /// (world x, z to metres), solid, tagged "scene", with choppable trees dropping wood, room to build on and draw distances by quality.
    /// </summary>
    public static Terrain WorldGround(Engine.Engine engine, float size, float height, int resolution, Func<float, float, float> groundHeight)
    {
        var ground = engine.Scene.CreateObject("Terrain");
        ground.Tag = "scene";
        ground.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var terrain = ground.AddComponent<Terrain>();
        ground.AddComponent<TerrainCollider>();
        var felling = ground.AddComponent<World.TreesManager>();
        felling.WoodDrop = engine.Templates.Get(ItemTemplates.Wood);
        felling.HitFX = FeedbackTemplates.Chips(engine);
        // The whole ground takes placed things: crates, foundations.
        ground.AddComponent<Combat.PlacingArea>();
        ground.AddComponent<UI.TerrainInst>();
        terrain.Size = new Vector3(size, height, size);
        var samples = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                float wx = x / (float)(resolution - 1) * size - size / 2;
                float wz = z / (float)(resolution - 1) * size - size / 2;
                samples[z, x] = groundHeight(wx, wz) / height;
            }
        terrain.SetHeights(samples);
        return terrain;
    }
}
