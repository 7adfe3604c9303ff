/*
 * Checks what the physics queries (Raycast, RaycastAll, SphereCast and OverlapSphere) report for
 * colliders placed at known coordinates. Each test builds its own engine, which is disposed at the
 * end, so no scene state passes from one test to the next. Unit boxes put their faces half a unit
 * from their centres, and the expected distances are worked out from that. Tests that move,
 * rescale or destroy something differ in what must happen before the next query: an explicit
 * SyncTransforms, a physics step, or nothing at all.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class QueryTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// The near box spans x 4.5 to 5.5, so its face is 4.5 away and its normal points back at the
    /// origin. The direction has length 2 on purpose: a distance counted in multiples of it would
    /// come out as 2.25 instead of 4.5.
    /// </summary>
    [Fact]
    public void Nearest_ray_reports_point_normal_distance_collider_and_object()
    {
        using var engine = TestEngine.Create();
        var near = PhysicsScene.Box(engine, new Vector3(5, 0, 0), Vector3.One, "near");
        PhysicsScene.Box(engine, new Vector3(10, 0, 0), Vector3.One, "far");

        Assert.True(engine.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Same(near.GameObject, hit.GameObject);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
    }

    /// <summary>
    /// With offset 0.9 the sphere's centre passes 0.4 above the box's top edge at y 0.5. A sphere
    /// of radius 0.5 then touches the edge when its centre is sqrt(0.25 - 0.16) = 0.3 short of the
    /// face, at 4.5 - 0.3 = 4.2. The normal runs from the edge to the centre, so its x is -0.3 /
    /// 0.5 = -0.6, which is why the test asks only for less than -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)] // straight at the face: stops one radius short of it
    [InlineData(0.9f, 4.2f)] // grazing the edge, which a ray through the centre would miss
    public void A_swept_sphere_stops_where_it_first_touches(float offset, float distance)
    {
        using var engine = TestEngine.Create();
        var wall = PhysicsScene.Box(engine, new Vector3(5, 0, 0), Vector3.One, "wall");
        // This box overlaps the sphere's starting place, so the cast reaches the wall only because
        // ignoreHierarchy leaves it out.
        var own = PhysicsScene.Box(engine, new Vector3(0.2f, offset, 0), new Vector3(0.2f, 0.2f, 0.2f), "own");

        Assert.True(engine.Physics.SphereCast(new Vector3(0, offset, 0), 0.5f, new Vector3(3, 0, 0), out var hit, 10f, ignoreHierarchy: own.Transform));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(distance, hit.Distance, 1);
        Assert.True(hit.Normal.X < -0.5f, $"normal {hit.Normal}");
        // A maximum distance 0.1 short of the touch must give a miss, which pins the distance from
        // the other side.
        Assert.False(engine.Physics.SphereCast(new Vector3(0, offset, 0), 0.5f, Vector3.UnitX, out _, distance - 0.1f, ignoreHierarchy: own.Transform));
        // At height 2 the sphere reaches down to 1.5, clear of the wall's top at 0.5 and of the
        // small box's top, which is at most 1.0, so nothing needs to be ignored.
        Assert.False(engine.Physics.SphereCast(new Vector3(0, 2f, 0), 0.5f, Vector3.UnitX, out _, 10f));
    }

    /// <summary>
    /// The box's face is at 4.5, so a length of 4.4 ends just before it and 4.6 just past it.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void Nearest_ray_stops_at_its_maximum_length(float length, bool hits)
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Box(engine, new Vector3(5, 0, 0), Vector3.One);

        Assert.Equal(hits, engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, length));
    }

    [Fact]
    public void Triggers_are_left_out_of_queries_unless_asked_for()
    {
        using var engine = TestEngine.Create();
        var trigger = PhysicsScene.Box(engine, new Vector3(3, 0, 0), Vector3.One, "ladder");
        // The trigger stands in front of the wall, so the first ray finds the wall only by passing
        // through the trigger, whose face is at 2.5.
        trigger.IsTrigger = true;
        var wall = PhysicsScene.Box(engine, new Vector3(6, 0, 0), Vector3.One, "wall");

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.DoesNotContain(engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX), h => h.Collider == trigger);
        Assert.Empty(engine.Physics.OverlapSphere(new Vector3(3, 0, 0), 0.6f));

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, triggers: TriggerQuery.Include));
        Assert.Same(trigger, hit.Collider);
        Assert.Contains(trigger, engine.Physics.OverlapSphere(new Vector3(3, 0, 0), 0.6f, triggers: TriggerQuery.Include));
    }

    /// <summary>
    /// Runs the same scene with its boxes created in three orders, so that a result depending on
    /// creation order would show up as a difference.
    /// </summary>
    [Fact]
    public void All_hits_reports_every_collider_once_whatever_the_creation_order()
    {
        static string[] Hits(int[] order)
        {
            using var engine = TestEngine.Create();
            foreach (int x in order) PhysicsScene.Box(engine, new Vector3(x, 0, 0), Vector3.One, "box" + x);
            PhysicsScene.Box(engine, new Vector3(3, 5, 0), Vector3.One, "off the ray");
            // The box at 9 has its face at 8.5, past the ray's length of 8, so it must be missing
            // from the hits.
            var hits = engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 8f);
            foreach (var h in hits) Assert.Equal(h.Collider.Transform.Position.X - 0.5f, h.Distance, 3);
            // Sorted here because the test makes no demand on the order in which RaycastAll
            // returns its hits.
            return hits.OrderBy(h => h.Distance).Select(h => h.GameObject.Name).ToArray();
        }

        var forward = Hits(new[] { 2, 4, 6, 9 });
        var backward = Hits(new[] { 9, 6, 4, 2 });
        var mixed = Hits(new[] { 6, 2, 9, 4 });

        Assert.Equal(new[] { "box2", "box4", "box6" }, forward);
        Assert.Equal(forward, backward);
        Assert.Equal(forward, mixed);
    }

    [Fact]
    public void All_hits_skips_colliders_whose_object_was_destroyed()
    {
        using var engine = TestEngine.Create();
        var a = PhysicsScene.Box(engine, new Vector3(2, 0, 0), Vector3.One, "a");
        var b = PhysicsScene.Box(engine, new Vector3(4, 0, 0), Vector3.One, "b");
        // The child spans z -0.05 to 0.45, so the ray along z 0 would strike it if it outlived its
        // parent. The single hit below therefore shows that destroying the parent takes the
        // child's collider away too.
        var c = PhysicsScene.Box(engine, new Vector3(4, 0, 0.2f), Vector3.One * 0.5f, "child");
        c.Transform.SetParent(b.Transform);

        engine.Scene.Destroy(b.GameObject);
        // The check is made after a step, so it says nothing about queries made between Destroy
        // and that step.
        engine.Step(PhysicsScene.Step);

        var hit = Assert.Single(engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX));
        Assert.Same(a, hit.Collider);
        Assert.True(engine.Physics.Raycast(new Vector3(4, 5, 0), Down, out var below) == false || below.Collider != b);
    }

    /// <summary>
    /// Two colliders on one object count as two entries. The lid's centre is sqrt(1 + 0.64) = 1.28
    /// from the origin, so its surface is about 0.98 away, and the crate's face is 0.5 away. Radius
    /// 1.5 reaches both, while 0.6 reaches the crate alone.
    /// </summary>
    [Fact]
    public void Sphere_overlap_yields_one_entry_per_collider_in_reach()
    {
        using var engine = TestEngine.Create();
        var crate = PhysicsScene.Box(engine, new Vector3(1, 0, 0), Vector3.One, "crate");
        var lid = crate.GameObject.AddComponent<SphereCollider>();
        lid.Center = new Vector3(0, 0.8f, 0);
        lid.Radius = 0.3f;
        PhysicsScene.Box(engine, new Vector3(5, 0, 0), Vector3.One, "far");

        var found = engine.Physics.OverlapSphere(Vector3.Zero, 1.5f);

        Assert.Equal(2, found.Length);
        Assert.Contains(crate, found);
        Assert.Contains(lid, found);
        Assert.All(found, c => Assert.Same(crate.GameObject, c.GameObject));
        Assert.Single(engine.Physics.OverlapSphere(Vector3.Zero, 0.6f));
    }

    [Fact]
    public void Moving_an_object_moves_its_collider()
    {
        using var engine = TestEngine.Create();
        var box = PhysicsScene.Box(engine, new Vector3(0, 0, 0), Vector3.One);
        // Steps the engine while the box stands still, so that the move below is the first one it
        // makes.
        PhysicsScene.Run(engine, 0.1f);

        // A collider that never moved before is found moved at the next physics step (or an explicit sync).
        box.Transform.Position = new Vector3(20, 0, 0);
        engine.Physics.SyncTransforms();
        Assert.True(engine.Physics.Raycast(new Vector3(20, 5, 0), Down, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.False(engine.Physics.Raycast(new Vector3(0, 5, 0), Down, out _));

        // Once known to move, it is followed in every query, not only at the physics step.
        box.Transform.Position = new Vector3(30, 0, 0);
        Assert.False(engine.Physics.Raycast(new Vector3(20, 5, 0), Down, out _));
        Assert.True(engine.Physics.Raycast(new Vector3(30, 5, 0), Down, out hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// No step or sync comes between SetActive and the query, so both changes must take effect at
    /// once.
    /// </summary>
    [Fact]
    public void A_deactivated_object_leaves_the_queries_and_comes_back_when_activated()
    {
        using var engine = TestEngine.Create();
        var box = PhysicsScene.Box(engine, Vector3.Zero, Vector3.One);

        box.GameObject.SetActive(false);
        Assert.False(engine.Physics.Raycast(new Vector3(0, 5, 0), Down, out _));
        box.GameObject.SetActive(true);
        Assert.True(engine.Physics.Raycast(new Vector3(0, 5, 0), Down, out _));
    }

    /// <summary>
    /// A capsule's height includes its round ends: 3 high about the origin puts the top at 1.5,
    /// where ends added on top would put it at 2. The cylinder's flat top is at half its height, 1,
    /// and its side is one radius from the axis, at z -1.
    /// </summary>
    [Fact]
    public void Capsule_and_cylinder_colliders_are_hit_where_their_surfaces_are()
    {
        using var engine = TestEngine.Create();
        var capsuleObject = engine.Scene.CreateObject("capsule");
        var capsule = capsuleObject.AddComponent<CapsuleCollider>();
        capsule.Height = 3f;
        capsule.Radius = 0.5f;
        var cylinderObject = engine.Scene.CreateObject("cylinder");
        cylinderObject.Transform.Position = new Vector3(5, 0, 0);
        var cylinder = cylinderObject.AddComponent<CylinderCollider>();
        cylinder.Height = 2f;
        cylinder.Radius = 1f;

        Assert.True(engine.Physics.Raycast(new Vector3(0, 10, 0), Down, out var top));
        Assert.Equal(1.5f, top.Point.Y, 3);
        Assert.True(engine.Physics.Raycast(new Vector3(5, 10, 0), Down, out var flat));
        Assert.Equal(1f, flat.Point.Y, 3);
        Assert.True(engine.Physics.Raycast(new Vector3(5, 0.5f, -5), Vector3.UnitZ, out var side));
        Assert.Equal(-1f, side.Point.Z, 3);
        Assert.Same(cylinder, side.Collider);
    }

    /// <summary>
    /// The capsule is centred on the ray's origin and is skipped by both kinds of ray, so a shooter
    /// does not hit itself. An overlap at the same point still finds it, which shows that the
    /// capsule is present and only the rays pass it over.
    /// </summary>
    [Fact]
    public void Rays_leave_out_colliders_that_contain_their_origin()
    {
        using var engine = TestEngine.Create();
        var shooter = engine.Scene.CreateObject("shooter");
        var capsule = shooter.AddComponent<CapsuleCollider>();
        var wall = PhysicsScene.Box(engine, new Vector3(0, 0, 5), Vector3.One, "wall");

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        var all = engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Single(all);
        Assert.Contains(capsule, engine.Physics.OverlapSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void Rescaling_an_object_resizes_its_collider()
    {
        using var engine = TestEngine.Create();
        var box = PhysicsScene.Box(engine, Vector3.Zero, Vector3.One);

        // Scaling the unit box by 4 along y makes it 4 high about the origin, so its top moves
        // from 0.5 to 2.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        engine.Physics.SyncTransforms();

        Assert.True(engine.Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
    }
}
