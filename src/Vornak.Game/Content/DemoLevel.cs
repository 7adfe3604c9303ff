/*
 * Builds a fixed outdoor scene once, when Build runs, and leaves no state in the level object
 * itself. Light, sky and fog come first, then the terrain with its trees. The order matters from
 * there: the camera and the props in the clearing get their heights by sampling the finished
 * terrain, through a local function handed on as a delegate. The hut, walkers and car are each a
 * parent object with parts placed in its local space, so moving or turning the parent carries the
 * whole prop.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Audio;
using Vornak.Engine.Rendering;

namespace Vornak.Game.Content;

/// <summary>
/// A small showcase level until the world levels exist: a wooded valley under a low sun with a hut, crates,
/// barrels, rocks and a car in a clearing, and a HUD-style overlay. Everything is made in code.
/// </summary>
public sealed class DemoLevel : Level
{
    /// <summary>
    /// Shared by Name and any caller that opens the level. GameContent.MenuLevels does not list it,
    /// so once registered the level counts as a world level there.
    /// </summary>
    public const string LevelName = "demo";

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        var scene = engine.Scene;
        // The fixed seed gives the same forest on every build. The draws are taken in sequence, so
        // an extra call to random before or inside the tree loop shifts every tree after it.
        var random = new Random(7);
        var settings = engine.Rendering.Settings;
        settings.AmbientLight = new Vector4(0.40f, 0.44f, 0.52f, 1f);
        settings.Skybox.SetColor(RenderSettings.SkyTintProperty, new Vector4(0.70f, 0.80f, 0.90f, 1f));
        // Nearly the sky tint (0.70, 0.80, 0.90), so distant hills fade into the sky instead of
        // standing out against it. Change the two together.
        settings.FogColor = new Vector4(0.70f, 0.79f, 0.88f, 1f);
        settings.FogStartDistance = 25f;
        settings.FogEndDistance = 210f;

        // Has to come before anything that calls Ground, which reads heights from this terrain.
        var terrain = BuildTerrain(scene, random);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(38f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Vector4(1f, 0.93f, 0.80f, 1f);
        light.Intensity = 1.05f;

        // Gives the terrain height at a world x and z; the y passed in is just a filler. Props add
        // their own offset to the result.
        float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0, z));

        var camera = scene.CreateObject("Main Camera");
        // The spot (-9, -19) lies inside the area kept free of trees, so no trunk stands on the
        // camera. The eye is 2.8 above the ground there and looks at a point 1.5 above the ground
        // near the crates and the hut.
        camera.Transform.Position = new Vector3(-9f, Ground(-9f, -19f) + 2.8f, -19f);
        camera.Transform.LookAt(new Vector3(3f, Ground(3f, 8f) + 1.5f, 8f));
        var view = camera.AddComponent<Camera>();
        view.FieldOfView = 62f;
        // Well past the fog's end at 210, so geometry is fully fogged before it is cut off.
        view.FarClipPlane = 600f;
        camera.AddComponent<AudioListener>();

        BuildClearing(scene, Ground);

        var overlay = scene.CreateObject("Overlay").AddComponent<DemoOverlay>();
        overlay.Camera = view;
    }

    private static Terrain BuildTerrain(Scene scene, Random random)
    {
        // 129 samples make 128 cells, so with a side of 320 the samples are 2.5 apart. Bumps
        // narrower than that are lost.
        const int resolution = 129;
        var size = new Vector3(320f, 38f, 320f);
        var go = scene.CreateObject("Ground");
        // Moves the terrain's corner to (-160, -160), which puts world x and z of zero at its
        // middle, where Height is flattest.
        go.Transform.Position = new Vector3(-size.X / 2, 0f, -size.Z / 2);
        var terrain = go.AddComponent<Terrain>();
        go.AddComponent<UI.TerrainInst>();
        terrain.Size = size;
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                // Turns a sample index into a world coordinate: index 0 gives -160, 64 gives 0 and
                // 128 gives 160. Dividing by resolution - 1 puts the last sample exactly on the
                // far edge.
                float wx = x / (float)(resolution - 1) * size.X - size.X / 2;
                float wz = z / (float)(resolution - 1) * size.Z - size.Z / 2;
                // The row is z and the column is x; swapping them would mirror the hills and no
                // longer match the clearing.
                heights[z, x] = Height(wx, wz);
            }
        terrain.SetHeights(heights);
        terrain.TreeBillboardDistance = 70f;
        terrain.TreeDistance = 400f;
        terrain.TreePrototypes.Add(new TreePrototype { Name = "Pine", TrunkRadius = 0.28f, TrunkHeight = 4.5f, CrownRadius = 2.1f, CrownHeight = 6.5f });
        terrain.TreePrototypes.Add(new TreePrototype
        {
            Name = "Spruce", TrunkRadius = 0.22f, TrunkHeight = 3f, CrownRadius = 1.6f, CrownHeight = 5f,
            CrownColor = new Vector4(0.16f, 0.34f, 0.20f, 1f),
        });

        var trees = new List<TreeInstance>();
        // Draws again until 520 trees are accepted, so rejected spots do not lower the count. The
        // clearing covers 44 by 54 of 320 by 320, about 2 percent, so few draws are wasted. A
        // clearing that covered the whole terrain would make this loop endless.
        while (trees.Count < 520)
        {
            // Tree positions are fractions of the terrain from 0 to 1, while the clearing test
            // needs world coordinates, hence the conversion on the next line.
            var p = new Vector3((float)random.NextDouble(), 0f, (float)random.NextDouble());
            float wx = p.X * size.X - size.X / 2, wz = p.Z * size.Z - size.Z / 2;
            // Keep the clearing in front of the camera open.
            if (MathF.Abs(wx - 2f) < 22f && wz > -32f && wz < 22f) continue;
            // Next(2) gives 0 or 1, an index into the two prototypes added above; a third
            // prototype is not planted until this bound grows. The scale runs from 0.8 to just
            // under 1.3.
            var tree = new TreeInstance(p, random.Next(2), 0.8f + (float)random.NextDouble() * 0.5f);
            // One grey factor from 0.85 to just under 1.10 for all three channels, so trees differ
            // in brightness but not in hue.
            float shade = 0.85f + (float)random.NextDouble() * 0.25f;
            tree.Color = new Vector4(shade, shade, shade, 1f);
            trees.Add(tree);
        }
        terrain.TreeInstances = trees.ToArray();
        return terrain;
    }

    /// <summary>Rolling hills rising toward the edges, flat enough in the middle to stand on.</summary>
    private static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        // Zero up to 40 from the middle, then rising to 1 at 160 and held there, so the corners,
        // about 226 away, are no steeper.
        float rim = Math.Clamp((r - 40f) / 120f, 0f, 1f);
        // The three waves add at most 0.42 either way, which keeps hills between 0.08 and 0.92.
        float hills = 0.5f + 0.25f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) + 0.12f * MathF.Sin(x * 0.11f + z * 0.07f) + 0.05f * MathF.Sin(z * 0.23f - x * 0.05f);
        // Near the middle the factor is 0.15, so heights stay between about 0.09 and 0.20; at the
        // origin hills is 0.5 and the result 0.1475. At the full rim the highest value is about
        // 0.91. The clamp therefore only matters if the numbers above are raised.
        return Math.Clamp(0.08f + hills * (0.15f + 0.85f * rim * rim) * 0.9f, 0f, 1f);
    }

    private static void BuildClearing(Scene scene, Func<float, float, float> ground)
    {
        var wood = new Vector4(0.55f, 0.38f, 0.22f, 1f);
        var darkWood = new Vector4(0.36f, 0.24f, 0.15f, 1f);
        var crateMesh = Meshes.Box(1.1f);
        for (int i = 0; i < 5; i++)
        {
            var crate = scene.CreateObject("Crate " + i);
            float x = -6f + i * 2.6f, z = 2f + (i % 2) * 2.2f;
            // Half of the 1.1 edge lifts the crate so its underside is at ground level. Only the
            // centre is sampled, so on a slope one side sinks a little.
            crate.Transform.Position = new Vector3(x, ground(x, z) + 0.55f, z);
            crate.Transform.LocalEulerAngles = new Vector3(0f, i * 17f, 0f);
            MeshRenderer.Add(crate, crateMesh, i % 2 == 0 ? wood : darkWood, isStatic: true);
        }

        var barrel = Meshes.Cylinder(0.4f, 1.1f, 20);
        foreach (var (x, z) in new[] { (6.5f, 1.5f), (7.3f, 2.4f), (6.8f, 3.3f) })
        {
            var b = scene.CreateObject("Barrel");
            b.Transform.Position = new Vector3(x, ground(x, z) + 0.55f, z);
            MeshRenderer.Add(b, barrel, new Vector4(0.50f, 0.16f, 0.12f, 1f), isStatic: true);
        }

        var rock = Meshes.Sphere(1f, 14, 10);
        foreach (var (x, z, s) in new[] { (-12f, 9f, 1.6f), (-10f, 12f, 0.9f), (12f, -6f, 1.3f), (15f, 11f, 2.2f), (-4f, -12f, 0.7f) })
        {
            var r = scene.CreateObject("Rock");
            // The sphere is flattened to a half height of 0.7 s and its centre raised by only 0.25
            // s, so the rock is partly buried. With s = 2.2 it rises about 2.1 and reaches 1 below
            // the ground.
            r.Transform.Position = new Vector3(x, ground(x, z) + s * 0.25f, z);
            r.Transform.LocalScale = new Vector3(s * 1.3f, s * 0.7f, s);
            MeshRenderer.Add(r, rock, new Vector4(0.48f, 0.47f, 0.45f, 1f), isStatic: true);
        }

        BuildHut(scene, new Vector3(-2f, ground(-2f, 13f), 13f), wood, darkWood);
        foreach (var (x, z, turn) in new[] { (13f, 3f, 250f), (15.5f, 6f, 235f), (-8f, 5f, 140f) })
            BuildWalker(scene, new Vector3(x, ground(x, z), z), turn);
        BuildCar(scene, new Vector3(9.5f, ground(9.5f, 9f), 9f));
    }

    private static void BuildHut(Scene scene, Vector3 at, Vector4 wood, Vector4 darkWood)
    {
        var hut = scene.CreateObject("Hut");
        hut.Transform.Position = at;
        hut.Transform.LocalEulerAngles = new Vector3(0f, -12f, 0f);
        // Positions and angles are local to the hut, so the parent's turn of -12 degrees applies
        // to every part.
        void Part(string name, Mesh mesh, Vector3 position, Vector4 color, Vector3? euler = null)
        {
            var go = scene.CreateObject(name, hut.Transform);
            go.Transform.LocalPosition = position;
            if (euler.HasValue) go.Transform.LocalEulerAngles = euler.Value;
            MeshRenderer.Add(go, mesh, color, isStatic: true);
        }
        // The floor's top is at 0.3. The walls are 3 high and centred at 1.8, so they stand on it
        // and end at 3.3.
        Part("Floor", Meshes.Box(new Vector3(6.4f, 0.3f, 5.2f)), new Vector3(0, 0.15f, 0), darkWood);
        Part("Back wall", Meshes.Box(new Vector3(6f, 3f, 0.25f)), new Vector3(0, 1.8f, 2.4f), wood);
        Part("Left wall", Meshes.Box(new Vector3(0.25f, 3f, 5f)), new Vector3(-2.9f, 1.8f, 0), wood);
        Part("Right wall", Meshes.Box(new Vector3(0.25f, 3f, 5f)), new Vector3(2.9f, 1.8f, 0), wood);
        Part("Front left", Meshes.Box(new Vector3(2.2f, 3f, 0.25f)), new Vector3(-1.9f, 1.8f, -2.4f), wood);
        Part("Front right", Meshes.Box(new Vector3(2.2f, 3f, 0.25f)), new Vector3(1.9f, 1.8f, -2.4f), wood);
        // Fills the 1.6 gap between the front pieces, from 2.6 up to 3.3, which leaves a doorway
        // 2.3 high above the floor.
        Part("Lintel", Meshes.Box(new Vector3(1.6f, 0.7f, 0.25f)), new Vector3(0, 2.95f, -2.4f), wood);
        var roof = new Vector4(0.42f, 0.20f, 0.16f, 1f);
        // Tilted by 32 degrees, each 3.6 slab spans about 3.05 across and 1.9 up. The two meet
        // near x = 0 at a height of about 5 and come down to about 3.1, just outside the side
        // walls.
        Part("Roof left", Meshes.Box(new Vector3(3.6f, 0.2f, 6f)), new Vector3(-1.55f, 4.05f, 0), roof, new Vector3(0, 0, 32f));
        Part("Roof right", Meshes.Box(new Vector3(3.6f, 0.2f, 6f)), new Vector3(1.55f, 4.05f, 0), roof, new Vector3(0, 0, -32f));
    }

    /// <summary>A shambling figure: a capsule body, a head and two arms reaching forward.</summary>
    private static void BuildWalker(Scene scene, Vector3 at, float turn)
    {
        var walker = scene.CreateObject("Walker");
        walker.Transform.Position = at;
        walker.Transform.LocalEulerAngles = new Vector3(0f, turn, 0f);
        var skin = new Vector4(0.45f, 0.55f, 0.40f, 1f);
        var cloth = new Vector4(0.30f, 0.28f, 0.33f, 1f);
        void Part(string name, Mesh mesh, Vector3 position, Vector4 color, Vector3? euler = null)
        {
            var go = scene.CreateObject(name, walker.Transform);
            go.Transform.LocalPosition = position;
            if (euler.HasValue) go.Transform.LocalEulerAngles = euler.Value;
            // Unlike the hut's parts, these are not marked static.
            MeshRenderer.Add(go, mesh, color);
        }
        Part("Body", Meshes.Capsule(0.3f, 1.5f, 16, 6), new Vector3(0, 0.9f, 0), cloth, new Vector3(8f, 0, 0));
        Part("Head", Meshes.Sphere(0.2f, 14, 10), new Vector3(0, 1.8f, 0.12f), skin);
        var arm = Meshes.Capsule(0.08f, 0.7f, 10, 4);
        // A turn of 80 degrees about x lays the upright capsule almost flat along +z, the walker's
        // front. The other arm has 75, so the pose is not a mirror image.
        Part("Left arm", arm, new Vector3(-0.3f, 1.35f, 0.3f), skin, new Vector3(80f, 0, 0));
        Part("Right arm", arm, new Vector3(0.3f, 1.35f, 0.3f), skin, new Vector3(75f, 0, 0));
    }

    private static void BuildCar(Scene scene, Vector3 at)
    {
        var car = scene.CreateObject("Car");
        car.Transform.Position = at;
        car.Transform.LocalEulerAngles = new Vector3(0f, 28f, 0f);
        var paint = new Vector4(0.20f, 0.36f, 0.55f, 1f);
        void Part(string name, Mesh mesh, Vector3 position, Vector4 color, Vector3? euler = null)
        {
            var go = scene.CreateObject(name, car.Transform);
            go.Transform.LocalPosition = position;
            if (euler.HasValue) go.Transform.LocalEulerAngles = euler.Value;
            MeshRenderer.Add(go, mesh, color);
        }
        Part("Body", Meshes.Box(new Vector3(1.9f, 0.7f, 4.2f)), new Vector3(0, 0.75f, 0), paint);
        // Its underside is at 1.095 and the body's top at 1.10, so the slight overlap leaves no
        // gap.
        Part("Cabin", Meshes.Box(new Vector3(1.7f, 0.65f, 2.1f)), new Vector3(0, 1.42f, -0.3f), new Vector4(0.75f, 0.82f, 0.88f, 1f));
        // Radius and centre height are both 0.38, so the wheels touch the ground. The turn of 90
        // degrees about z points the cylinder's axis across the car.
        var wheel = Meshes.Cylinder(0.38f, 0.3f, 18);
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
            Part("Wheel", wheel, new Vector3(x, 0.38f, z), new Vector4(0.08f, 0.08f, 0.09f, 1f), new Vector3(0, 0, 90f));
        var source = car.AddComponent<AudioSource>();
        source.Clip = SoundSynth.EngineLoop();
        source.Loop = true;
        source.Volume = 0.25f;
        source.PlayOnAwake = true;
    }
}
