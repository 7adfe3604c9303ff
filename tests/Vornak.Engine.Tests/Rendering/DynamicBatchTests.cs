/*
 * Checks that DynamicBatch merges the parts below its object into one mesh that keeps up with
 * moving bones, and that parts it cannot merge are still drawn. Tests that need a scene call
 * Build, change something, step a frame and look at the items the backend received. The reference
 * geometry comes from MeshCombiner, fed with the parts' transforms at the moment Expected is
 * called, so it has to be called after the step and before the next change of pose. The last test
 * needs no engine and calls Mesh.SetPose directly.
 */
using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Tests.Rendering;

public sealed class DynamicBatchTests
{
    /// <summary>
    /// Hands a test the objects it changes or checks. Build leaves the engine running, so the
    /// receiver owns it and must dispose it, which the tests do through a using variable.
    /// </summary>
    private sealed record Rig(Engine Engine, RecordingRenderBackend Backend, GameObject Root, GameObject Arm, GameObject Hand, MeshRenderer Torso, MeshRenderer Sleeve, MeshRenderer Glove);

    /// <summary>A torso with an arm bone and a hand bone below it, each with a part, ten metres in front of the camera.</summary>
    private static Rig Build()
    {
        var engine = TestEngine.Create();
        var backend = new RecordingRenderBackend();
        engine.Rendering.Backend = backend;
        // The far plane must stay beyond the 150 m used in the fog test, or the body would be cut
        // off there with the fog switched off too.
        engine.Scene.CreateObject("cam").AddComponent<Camera>().FarClipPlane = 500;
        var root = engine.Scene.CreateObject("body");
        root.Transform.Position = new Vector3(0, 0, 10);
        root.AddComponent<DynamicBatch>();
        var torso = MeshRenderer.Add(root.CreateChild("torso"), Meshes.Box(new Vector3(0.4f, 0.6f, 0.2f)), Colors.Blue);
        // The hand hangs below the arm, so turning the arm moves both sleeve and glove and leaves
        // the torso where it is.
        var arm = root.CreateChild("arm");
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0);
        var sleeve = MeshRenderer.Add(arm.CreateChild("sleeve"), Meshes.Capsule(0.05f, 0.3f, 8, 3), Colors.Red);
        sleeve.Transform.LocalPosition = new Vector3(0, -0.15f, 0);
        var hand = arm.CreateChild("hand");
        hand.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var glove = MeshRenderer.Add(hand, Meshes.Sphere(0.05f, 8, 6), Colors.Green);
        return new Rig(engine, backend, root, arm, hand, torso, sleeve, glove);
    }

    /// <summary>The parts at their current poses through the static combiner, a second opinion on the batch's mesh.</summary>
    private static Mesh Expected(params MeshRenderer[] parts) => Expected(false, parts);

    /// <summary>
    /// Vertices go through LocalToWorldMatrix, so the result is in world space. With lowDetail set,
    /// a part without a low-detail mesh falls back to its full one. Parts must be passed in the
    /// order the batch takes them, because the indices are compared one by one.
    /// </summary>
    private static Mesh Expected(bool lowDetail, params MeshRenderer[] parts)
        => MeshCombiner.Combine(parts.Select(p => new MeshPart((lowDetail ? p.LowDetailMesh : null) ?? p.Mesh!, p.Transform.LocalToWorldMatrix, p.Material!.Color)))[0];

    /// <summary>
    /// Indices and colours must match exactly and in order, which also catches triangles wound the
    /// wrong way. Positions and normals get a tolerance, since the two sides may round differently.
    /// </summary>
    private static void AssertSameGeometry(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Indices.ToArray(), actual.Indices.ToArray());
        Assert.Equal(expected.Colors.ToArray(), actual.Colors.ToArray());
        for (int i = 0; i < expected.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(expected.Vertices[i], actual.Vertices[i]) < 1e-5f, $"vertex {i}");
            Assert.True(Vector3.Distance(expected.Normals[i], actual.Normals[i]) < 1e-4f, $"normal {i}");
        }
    }

    [Fact]
    public void The_parts_of_a_body_go_out_as_one_mesh_that_follows_the_bones_without_being_rebuilt()
    {
        var rig = Build();
        using var _ = rig.Engine;
        rig.Engine.StepFrames(1);
        var item = Assert.Single(rig.Backend.LastItems);
        // The bones' transforms are already in the vertices, so any other matrix here would move
        // the body twice.
        Assert.Equal(Matrix4x4.Identity, item.Transform);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), item.Mesh);

        // Both numbers are copied out now because the batch poses this same Mesh object again;
        // reading them from item.Mesh later would compare the mesh with itself.
        int version = item.Mesh.Version, pose = item.Mesh.PoseVersion;
        rig.Arm.Transform.LocalRotation = Rotations.Euler(80, 0, 30);
        rig.Root.Transform.Position = new Vector3(1, 0, 12);
        rig.Engine.StepFrames(1);
        var moved = Assert.Single(rig.Backend.LastItems).Mesh;
        Assert.Same(item.Mesh, moved);
        Assert.Equal(version, moved.Version);
        // A higher PoseVersion beside an unchanged Version shows that the bones' movement arrived
        // as a new pose and not as a rebuilt mesh.
        Assert.True(moved.PoseVersion > pose);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), moved);
        Assert.Equal(Expected(rig.Torso, rig.Sleeve, rig.Glove).Bounds, moved.Bounds);

        // A body standing still costs no new pose.
        pose = moved.PoseVersion;
        rig.Engine.StepFrames(2);
        Assert.Equal(pose, Assert.Single(rig.Backend.LastItems).Mesh.PoseVersion);
    }

    public static TheoryData<string, bool> Exceptions() => new()
    {
        // What changes about the glove, and whether it is then still drawn (on its own).
        { "picture", true },
        { "unlit", true },
        { "double-sided", true },
        { "below a batch of its own", true },
        { "renderer switched off", false },
        { "object inactive", false },
    };

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void Parts_the_batch_cannot_merge_are_drawn_as_before_and_hidden_ones_not_at_all(string change, bool drawnAlone)
    {
        var rig = Build();
        using var _ = rig.Engine;
        var glove = rig.Glove;
        var gloveMesh = glove.Mesh!;
        // A name without a case here changes nothing, so the batch would keep all three parts and
        // the count of 2 below would fail.
        switch (change)
        {
            case "picture": glove.Material!.Texture = Texture2D.Solid(Colors.White); break;
            case "unlit": glove.Material!.Unlit = true; break;
            case "double-sided": gloveMesh.DoubleSided = true; break;
            case "below a batch of its own": rig.Hand.AddComponent<DynamicBatch>(); break;
            case "renderer switched off": glove.Enabled = false; break;
            case "object inactive": rig.Hand.SetActive(false); break;
        }
        rig.Engine.StepFrames(1);
        var body = rig.Root.GetComponent<DynamicBatch>()!;
        Assert.Equal(2, body.PartCount);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve), body.Mesh!);
        var alone = rig.Backend.LastItems.Where(i => i.Mesh != body.Mesh).ToList();
        // A glove under its own batch is drawn through that batch's combined mesh, so only its
        // geometry can be compared. In the other drawn cases the glove's own Mesh object must
        // reach the backend.
        if (!drawnAlone) Assert.Empty(alone);
        else if (change == "below a batch of its own") AssertSameGeometry(Expected(glove), Assert.Single(alone).Mesh);
        else Assert.Same(gloveMesh, Assert.Single(alone).Mesh);
    }

    [Fact]
    public void A_part_that_changes_colour_joins_or_leaves_is_in_the_next_frame()
    {
        var rig = Build();
        using var _ = rig.Engine;
        rig.Engine.StepFrames(1);
        var body = rig.Root.GetComponent<DynamicBatch>()!;
        rig.Sleeve.Material = new Material("bloody", Colors.Black);
        var hat = MeshRenderer.Add(rig.Root.CreateChild("hat"), Meshes.Cone(0.2f, 0.3f, 8), Colors.Yellow);
        hat.Transform.LocalPosition = new Vector3(0, 1, 0);
        rig.Engine.StepFrames(1);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove, hat), Assert.Single(rig.Backend.LastItems).Mesh);

        // The sleeve, hand and glove go with the arm, so of the four parts only torso and hat
        // remain.
        rig.Engine.Scene.Destroy(rig.Arm);
        rig.Engine.StepFrames(2);
        Assert.Equal(2, body.PartCount);
        AssertSameGeometry(Expected(rig.Torso, hat), Assert.Single(rig.Backend.LastItems).Mesh);
    }

    [Fact]
    public void A_body_out_of_view_is_not_drawn_nor_are_its_parts_one_by_one()
    {
        var rig = Build();
        using var _ = rig.Engine;
        rig.Root.Transform.Position = new Vector3(0, 0, -10);
        rig.Engine.StepFrames(1);
        Assert.Empty(rig.Backend.LastItems);
        // The batch counts as one culled item, not as three parts.
        Assert.Equal(1, rig.Backend.LastCulled);
    }

    [Fact]
    public void A_far_body_wears_its_parts_low_detail_meshes_and_each_look_follows_the_bones_when_it_comes_back()
    {
        var rig = Build();
        using var _ = rig.Engine;
        rig.Sleeve.LowDetailMesh = Meshes.Capsule(0.05f, 0.3f, 4, 1);
        // Each call also turns the arm to a new angle, so a mesh still holding an earlier pose
        // fails the comparison.
        void At(float distance, float armTurn)
        {
            rig.Root.Transform.Position = new Vector3(0, 0, distance);
            rig.Arm.Transform.LocalRotation = Rotations.Euler(armTurn, 0, 30);
            rig.Engine.StepFrames(1);
        }
        At(10f, 0f);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), Assert.Single(rig.Backend.LastItems).Mesh);
        float far = RenderingSystem.DefaultLowDetailDistance + 5f;
        At(far, 40f);
        var low = Assert.Single(rig.Backend.LastItems).Mesh;
        // The batch's Mesh property still gives the full-detail mesh while the low one is drawn.
        Assert.True(low.TriangleCount < rig.Root.GetComponent<DynamicBatch>()!.Mesh!.TriangleCount);
        AssertSameGeometry(Expected(true, rig.Torso, rig.Sleeve, rig.Glove), low);
        At(far, 70f);
        AssertSameGeometry(Expected(true, rig.Torso, rig.Sleeve, rig.Glove), Assert.Single(rig.Backend.LastItems).Mesh);
        // The full mesh was last drawn with the arm at 0 degrees and has missed the turns to 40
        // and 70, so it must catch up in the frame it returns.
        At(10f, 100f);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), Assert.Single(rig.Backend.LastItems).Mesh);
    }

    [Fact]
    public void Nothing_wholly_beyond_the_end_of_the_fog_is_drawn_and_without_fog_it_is()
    {
        var rig = Build();
        using var _ = rig.Engine;
        var settings = rig.Engine.Rendering.Settings;
        settings.FogStartDistance = 20f;
        settings.FogEndDistance = 100f;
        var post = rig.Engine.Scene.CreateObject("post");
        MeshRenderer.Add(post, Meshes.Box(new Vector3(0.5f, 3f, 0.5f)), Colors.White);
        void At(float distance)
        {
            rig.Root.Transform.Position = new Vector3(0, 0, distance);
            post.Transform.Position = new Vector3(3, 0, distance);
            rig.Engine.StepFrames(1);
        }
        At(95f);
        Assert.Equal(2, rig.Backend.LastItems.Count);
        // The fog ends at 100, so 95 is still inside and 150 is wholly beyond. The two culled
        // items are the batch and the post, which shows that the rule also holds for a plain
        // renderer.
        At(150f);
        Assert.Empty(rig.Backend.LastItems);
        Assert.Equal(2, rig.Backend.LastCulled);
        settings.Fog = false;
        At(150f);
        Assert.Equal(2, rig.Backend.LastItems.Count);
    }

    /// <summary>A backend that poses meshes by up to <see cref="Bones"/> bones itself.</summary>
    private sealed class BonePosingBackend : IRenderBackend
    {
        public int Bones = 64;
        public readonly List<DrawItem> Items = new();
        public int MaxSkinBones => Bones;

        public void Draw(RenderFrame frame)
        {
            // Clearing first limits Items to the latest frame, so Assert.Single counts the draws
            // of one frame.
            Items.Clear();
            Items.AddRange(frame.Items);
        }
    }

    [Fact]
    public void A_backend_that_poses_by_bones_gets_the_parts_at_rest_with_their_poses_and_the_cpu_pose_where_it_cannot()
    {
        var rig = Build();
        using var _ = rig.Engine;
        var backend = new BonePosingBackend();
        rig.Engine.Rendering.Backend = backend;
        rig.Arm.Transform.LocalRotation = Rotations.Euler(80, 0, 30);
        // Mirrored but equal in size along each axis, this scale can still be carried by a bone
        // matrix, unlike the uneven one further down.
        rig.Hand.Transform.LocalScale = new Vector3(-1.5f, 1.5f, 1.5f);
        rig.Engine.StepFrames(1);
        var item = Assert.Single(backend.Items);
        Assert.Equal(3, item.Bones.Length);
        var rest = item.Mesh;
        var bones = item.Bones.Span;
        var posed = new Vector3[rest.VertexCount];
        // Does the backend's share of the work: each vertex follows exactly one bone, picked by
        // BoneIndices, and there are no weights. The matrices lead straight to world space, where
        // Expected also lies.
        for (int i = 0; i < posed.Length; i++) posed[i] = Vector3.Transform(rest.Vertices[i], bones[rest.BoneIndices[i]]);
        var expected = Expected(rig.Torso, rig.Sleeve, rig.Glove);
        Assert.Equal(expected.Indices.ToArray(), rest.Indices.ToArray());
        for (int i = 0; i < posed.Length; i++) Assert.True(Vector3.Distance(expected.Vertices[i], posed[i]) < 1e-5f, $"vertex {i}");

        // An uneven scale bends normals in a way a bone's turn does not carry: posed on the CPU.
        rig.Hand.Transform.LocalScale = new Vector3(1, 2, 1);
        rig.Engine.StepFrames(1);
        // Empty Bones mean that the mesh arrives already posed. One unsuitable part sends the
        // whole batch this way, as there is still a single item.
        Assert.True(Assert.Single(backend.Items).Bones.IsEmpty);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), backend.Items[0].Mesh);

        rig.Hand.Transform.LocalScale = Vector3.One;
        // Three parts need three bones, one more than this limit. The even scale is restored first
        // so that the limit alone causes the CPU pose.
        backend.Bones = 2;
        rig.Engine.StepFrames(1);
        Assert.True(Assert.Single(backend.Items).Bones.IsEmpty);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), backend.Items[0].Mesh);
    }

    [Fact]
    public void A_mirrored_part_keeps_its_faces_pointing_out()
    {
        var rig = Build();
        using var _ = rig.Engine;
        // A negative scale on one axis reverses the winding of triangles, so their index order has
        // to be turned round as well; the exact index comparison checks this.
        rig.Hand.Transform.LocalScale = new Vector3(-1, 1, 1);
        rig.Engine.StepFrames(1);
        AssertSameGeometry(Expected(rig.Torso, rig.Sleeve, rig.Glove), Assert.Single(rig.Backend.LastItems).Mesh);
    }

    [Fact]
    public void Copies_of_a_batched_body_each_draw_their_own_pose()
    {
        var rig = Build();
        using var _ = rig.Engine;
        // This frame gives the original its mesh before it is copied, so a copy that went on using
        // the same mesh would show up below as one distinct mesh instead of two.
        rig.Engine.StepFrames(1);
        var copy = rig.Engine.Scene.Instantiate(rig.Root, new Vector3(2, 0, 10), Quaternion.Identity);
        rig.Engine.StepFrames(1);
        var meshes = rig.Backend.LastItems.Select(i => i.Mesh).ToList();
        Assert.Equal(2, meshes.Distinct().Count());
        Assert.NotEqual(meshes[0].Bounds, meshes[1].Bounds);
        Assert.Same(copy.GetComponent<DynamicBatch>()!.Mesh, meshes.Single(m => m != rig.Root.GetComponent<DynamicBatch>()!.Mesh));
    }

    [Fact]
    public void A_pose_must_move_exactly_the_vertices_there_are()
    {
        var mesh = Meshes.Box();
        var positions = mesh.Vertices.ToArray();
        Assert.Throws<ArgumentException>(() => mesh.SetPose(positions.AsSpan(1), mesh.Normals));
        positions[0] = new Vector3(5, 5, 5);
        // ToArray gave a copy, so the mesh learns of the moved vertex only through this call. The
        // PoseVersion of 1 shows that the rejected call, one position short, was not counted, and
        // the bounds must grow to take in the new corner.
        mesh.SetPose(positions, mesh.Normals);
        Assert.Equal(1, mesh.PoseVersion);
        Assert.Equal(new Vector3(5, 5, 5), mesh.Bounds.Max);
    }
}
