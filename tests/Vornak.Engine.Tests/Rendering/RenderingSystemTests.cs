/*
 * Checks the renderer by building small scenes, stepping the engine and reading back what the
 * recording backend was handed. CreateScene supplies the engine, backend and camera, Place adds
 * renderers, and StepFrames must run before the backend's counts and last-frame values mean
 * anything. The tests share no state: those that need an engine create one and dispose it through
 * a using variable. Mesh building, mesh combining and texture sampling are pure calculations, so
 * their tests run without an engine, and the two mesh winding tests share AssertFacesMatchNormals.
 */
using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Tests.Rendering;

public sealed class RenderingSystemTests
{
    /// <summary>
    /// The camera keeps its default pose, which the tests rely on as standing at the origin and
    /// looking along +Z. The far plane of 500 is what lets a box at z = 900 count as out of sight.
    /// The caller owns the returned engine and has to dispose it.
    /// </summary>
    private static (Engine Engine, RecordingRenderBackend Backend) CreateScene()
    {
        var engine = TestEngine.Create();
        var backend = new RecordingRenderBackend();
        engine.Rendering.Backend = backend;
        var camera = engine.Scene.CreateObject("cam").AddComponent<Camera>();
        camera.FarClipPlane = 500;
        return (engine, backend);
    }

    private static MeshRenderer Place(Engine engine, Mesh mesh, Vector3 at, bool isStatic = false, Vector4? color = null)
    {
        var go = engine.Scene.CreateObject("thing");
        go.Transform.Position = at;
        return MeshRenderer.Add(go, mesh, color ?? Colors.White, isStatic);
    }

    [Fact]
    public void Only_what_the_camera_sees_is_drawn()
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var box = Meshes.Box();
        // One box is in view and three fail for different reasons: behind the camera, far off to
        // the side (200 across at a depth of 10), and past the far plane (900 against 500). That
        // gives one draw and three culled.
        Place(engine, box, new Vector3(0, 0, 10));
        Place(engine, box, new Vector3(0, 0, -10));
        Place(engine, box, new Vector3(200, 0, 10));
        Place(engine, box, new Vector3(0, 0, 900));
        engine.StepFrames(1);
        Assert.Equal(1, backend.CountMesh(box));
        Assert.Equal(3, backend.LastCulled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_hangs_from_the_players_own_view_is_drawn_in_front_of_the_world(bool playerView)
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var camera = engine.Scene.Find("cam")!.GetComponent<Camera>()!;
        camera.IsPlayerView = playerView;
        var arm = Meshes.Box(new Vector3(0.1f, 0.1f, 0.4f));
        // The mesh hangs two levels below the camera, so the player's view has to be found through
        // the ancestors and not just the direct parent.
        var hand = camera.GameObject.CreateChild("arm").CreateChild("hand");
        hand.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.5f);
        MeshRenderer.Add(hand, arm, Colors.White);
        var wall = Meshes.Box();
        // The wall stands at 0.4, nearer than the hand at 0.5, so InFront cannot come from sorting
        // by distance.
        Place(engine, wall, new Vector3(0, 0, 0.4f));
        engine.StepFrames(1);
        Assert.Equal(playerView, backend.LastItems.Single(i => i.Mesh == arm).InFront);
        Assert.False(backend.LastItems.Single(i => i.Mesh == wall).InFront);
    }

    [Fact]
    public void Hidden_renderers_stop_drawing_in_the_same_frame()
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var mesh = Meshes.Sphere();
        var a = Place(engine, mesh, new Vector3(0, 0, 10));
        var b = Place(engine, mesh, new Vector3(2, 0, 10));
        engine.StepFrames(1);
        Assert.Equal(2, backend.CountMesh(mesh));
        // The two renderers are hidden by different routes, one through its own Enabled flag and
        // one through its inactive game object, and both must take effect within the very next
        // step.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        engine.StepFrames(1);
        Assert.Equal(0, backend.CountMesh(mesh));
        // Re-enabling one renderer while destroying the other's object shows that hiding can be
        // undone and that destruction removes just its own renderer, leaving a count of 1.
        a.Enabled = true;
        engine.Scene.Destroy(b.GameObject);
        engine.StepFrames(2);
        Assert.Equal(1, backend.CountMesh(mesh));
    }

    [Fact]
    public void Static_renderers_are_merged_into_chunks_with_their_colours_baked_in()
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var box = Meshes.Box();
        // Integer division lays out 10 rows of 20: i = 0 lands at x = 1, z = 10 and i = 199 at x =
        // 20, z = 19. The whole block has to fit one static cell, or the chunk count below would
        // exceed 1.
        for (int i = 0; i < 200; i++) Place(engine, box, new Vector3(i % 20 + 1, 0, 10 + i / 20), isStatic: true, color: Colors.Red);
        engine.StepFrames(1);
        Assert.Equal(0, backend.CountMesh(box));
        Assert.Equal(1, engine.Rendering.StaticChunkCount);
        var chunk = Assert.Single(backend.LastItems);
        // Merging must neither drop nor weld vertices, so the chunk holds exactly 200 boxes'
        // worth. The colour is read from the vertices because one merged mesh can hold parts of
        // different colours.
        Assert.Equal(200 * box.VertexCount, chunk.Mesh.VertexCount);
        Assert.Equal(Colors.Red, chunk.Mesh.Colors[0]);
    }

    [Fact]
    public void Static_chunks_split_by_area_and_rebuild_when_a_member_goes()
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var box = Meshes.Box();
        var near = Place(engine, box, new Vector3(0, 0, 10), isStatic: true);
        // A gap of two cell sizes puts the boxes in different cells wherever the cell borders
        // fall.
        Place(engine, box, new Vector3(0, 0, 10 + RenderingSystem.StaticCellSize * 2), isStatic: true);
        engine.StepFrames(1);
        Assert.Equal(2, engine.Rendering.StaticChunkCount);
        near.Enabled = false;
        engine.StepFrames(1);
        Assert.Equal(1, engine.Rendering.StaticChunkCount);
        Assert.Single(backend.LastItems);
    }

    [Fact]
    public void Combined_meshes_never_exceed_the_vertex_limit_of_one_draw()
    {
        var sphere = Meshes.Sphere(1f, 64, 48);
        // The 40 spheres together pass the limit while a single one fits, which forces a split.
        // The sum of vertices at the end proves that splitting neither loses nor repeats a part.
        var parts = Enumerable.Range(0, 40).Select(i => new MeshPart(sphere, Matrix4x4.CreateTranslation(i * 3, 0, 0), Colors.White)).ToList();
        var meshes = MeshCombiner.Combine(parts);
        Assert.True(meshes.Count > 1);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVerticesPerDrawMesh));
        Assert.Equal(40 * sphere.VertexCount, meshes.Sum(m => m.VertexCount));
    }

    [Fact]
    public void Combining_through_a_mirror_keeps_faces_pointing_out()
    {
        var box = Meshes.Box();
        // Scaling x by -1 turns the winding of each triangle around. Unless the combiner reverses
        // the index order for such a matrix, the faces would point against their normals.
        var mirrored = MeshCombiner.Combine(new[] { new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1), Colors.White) })[0];
        AssertFacesMatchNormals(mirrored);
    }

    public static TheoryData<string> Shapes() => new() { "box", "sphere", "cylinder", "capsule", "cone", "plane" };

    /// <summary>
    /// The last arm takes whatever the others don't, so a new name in Shapes needs its own arm here
    /// or it will be tested as a plane.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "sphere" => Meshes.Sphere(),
        "cylinder" => Meshes.Cylinder(),
        "capsule" => Meshes.Capsule(),
        "cone" => Meshes.Cone(),
        _ => Meshes.Plane(4, 4, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_front_faces_and_normals_on_the_outside(string name)
    {
        var mesh = Shape(name);
        Assert.True(mesh.TriangleCount > 0);
        AssertFacesMatchNormals(mesh);
        var center = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        // On a convex closed shape the vector from the centre to a vertex never opposes the
        // outward normal, so the dot product may dip below zero only by rounding. The plane
        // encloses nothing and is let through by name.
        for (int i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(n[i], v[i] - center) >= -1e-3f || name == "plane", $"{name}: normal {i} points inward");
    }

    /// <summary>Front faces wind so that cross(b - a, c - a) points along the vertex normals.</summary>
    private static void AssertFacesMatchNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // Triangles collapsed to a line or point have no usable direction. The limit is on the
            // squared length, so it skips cross products shorter than 0.00001.
            if (face.LengthSquared() < 1e-10f) continue;
            // The sum is left unnormalised because only the sign of the dot product matters.
            var normal = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {t / 3} of {mesh.Name} faces inward");
        }
    }

    [Fact]
    public void Light_fog_ambient_and_sky_reach_the_frame()
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var sun = engine.Scene.CreateObject("sun").AddComponent<Light>();
        sun.Color = new Vector4(1, 0.5f, 0.25f, 1);
        // A pitch of 90 degrees turns the light straight down, which is why the frame's light
        // direction should have Y = -1.
        sun.Transform.Rotation = Rotations.Euler(90, 0, 0);
        var settings = engine.Rendering.Settings;
        settings.FogColor = Colors.Gray;
        settings.AmbientLight = Colors.Blue;
        settings.Skybox.SetColor(RenderSettings.SkyTintProperty, Colors.Red);
        engine.StepFrames(1);
        var frame = engine.Rendering.Frame;
        Assert.Equal(-1f, frame.LightDirection.Y, 4);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), backend.LastLightColor);
        Assert.Equal(Colors.Gray, backend.LastFogColor);
        Assert.Equal(Colors.Blue, backend.LastAmbient);
        Assert.Equal(Colors.Red, backend.LastSkyHorizon);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 4)]
    public void Quality_levels_are_clamped_to_zero_through_four(int asked, int level)
    {
        using var engine = TestEngine.Create();
        // Clamped levels start at 0, so -1 can only mean that the event was not raised. The event
        // must carry the clamped level: asking for 9 reports 4.
        int raised = -1;
        engine.Rendering.QualityChanged += l => raised = l;
        engine.Rendering.QualityLevel = asked;
        Assert.Equal(level, engine.Rendering.QualityLevel);
        Assert.Equal(level == 3 ? -1 : level, raised);
    }

    [Fact]
    public void Small_far_objects_are_skipped_at_low_quality_only()
    {
        var (engine, backend) = CreateScene();
        using var _ = engine;
        var pebble = Meshes.Sphere(0.05f);
        // The pebble lies on the view axis and well inside the far plane of 500, so only the size
        // rule of the low quality level can remove it.
        Place(engine, pebble, new Vector3(0, 0, 100));
        engine.Rendering.QualityLevel = 0;
        engine.StepFrames(1);
        Assert.Equal(0, backend.CountMesh(pebble));
        engine.Rendering.QualityLevel = 4;
        engine.StepFrames(1);
        Assert.Equal(1, backend.CountMesh(pebble));
    }

    [Fact]
    public void Without_a_backend_nothing_is_built_and_without_a_camera_only_the_sky()
    {
        using var engine = TestEngine.Create();
        // CreateScene is not used here because it would attach both the backend and the camera
        // whose absence is being tested.
        MeshRenderer.Add(engine.Scene.CreateObject("x"), Meshes.Box(), Colors.White);
        engine.StepFrames(1);
        Assert.Empty(engine.Rendering.Frame.Items);
        var backend = new RecordingRenderBackend();
        engine.Rendering.Backend = backend;
        engine.StepFrames(1);
        Assert.False(backend.LastHadCamera);
        Assert.Empty(backend.LastItems);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void Pictures_are_sampled_bilinearly_between_texel_centres(float u, float expected)
    {
        // Texel centres of a picture two wide lie at u = 0.25 and 0.75. Halfway between them, u =
        // 0.5 blends to 0.5, while u = 0 and u = 1 lie outside the centres and clamp to pure black
        // and white.
        var gradient = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Clamp };
        gradient.SetPixel(0, 0, Colors.Black);
        gradient.SetPixel(1, 0, Colors.White);
        Assert.Equal(expected, gradient.GetPixelBilinear(u, 0).X, 4);
    }

    [Fact]
    public void Repeating_pictures_wrap_around_their_edges()
    {
        var t = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Repeat };
        t.SetPixel(0, 0, Colors.Black);
        t.SetPixel(1, 0, Colors.White);
        // At u = 0 the sample lies midway between the first texel and the last one wrapped round,
        // so black and white mix to 0.5.
        Assert.Equal(0.5f, t.GetPixelBilinear(0f, 0).X, 4);
        // With five texels the middle one is centred at 2.5 / 5 = 0.5, so this reads the
        // gradient's midpoint without blending.
        var g = Texture2D.HorizontalGradient(5, (0f, Colors.Black), (1f, Colors.White));
        Assert.Equal(0.5f, g.GetPixelBilinear(0.5f, 0).X, 4);
    }
}
