/*
 * Checks rigid body motion against figures worked out from plain mechanics. Each test creates its
 * own engine, disposed when the test ends, and fills the scene through PhysicsScene. Where only
 * the effect of a push matters, the velocity is read straight after the call; where motion
 * matters, a stretch of 0.02 s steps runs first. Gravity is set to zero before the bodies are
 * built wherever it would blur the figure being checked.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void A_dynamic_body_falls_and_its_object_follows()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var body = PhysicsScene.Body(engine, new Vector3(0, 5, 0), Vector3.One);

        PhysicsScene.Run(engine, 0.5f);
        // Exact free fall over 0.5 s, or 25 steps, is 0.5 * 9.81 * 0.25. The factors 0.2 and 0.3
        // bracket that 0.25, so the small error of stepwise integration fits in.
        Assert.InRange(body.Transform.Position.Y, 5f - 0.5f * 9.81f * 0.3f, 5f - 0.5f * 9.81f * 0.2f);

        PhysicsScene.Run(engine, 2.5f);
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
        Assert.True(engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(body, hit.Rigidbody);
    }

    /// <summary>
    /// An impulse of 6 on mass 2 is divided by the mass, giving 3, while a velocity change is taken
    /// whole. Force and acceleration act for one step: 6 * 0.02 / 2 = 0.06 and 6 * 0.02 = 0.12. No
    /// step runs before the check, so Velocity must show the change at once.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 3f)]
    [InlineData(ForceMode.VelocityChange, 2f, 6f)]
    [InlineData(ForceMode.Force, 2f, 0.06f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.12f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float mass, float expectedChange)
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var body = PhysicsScene.Body(engine, Vector3.Zero, Vector3.One, mass);

        body.AddForce(new Vector3(6, 0, 0), mode);

        Assert.Equal(expectedChange, body.Velocity.X, 4);
    }

    [Fact]
    public void Force_at_a_position_off_the_centre_of_mass_also_turns_the_body()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var centred = PhysicsScene.Body(engine, Vector3.Zero, Vector3.One, name: "centred");
        var offset = PhysicsScene.Body(engine, new Vector3(10, 0, 0), Vector3.One, name: "offset");

        centred.AddForceAtPosition(new Vector3(0, 0, 10), centred.WorldCenterOfMass, ForceMode.Impulse);
        // The arm (0.5, 0, 0) crossed with the push (0, 0, 10) gives a turning impulse of (0, -5,
        // 0), hence spin about y. The check on its size leaves the direction open.
        offset.AddForceAtPosition(new Vector3(0, 0, 10), offset.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);

        Assert.Equal(Vector3.Zero, centred.AngularVelocity);
        Assert.Equal(10f, offset.Velocity.Z, 3);
        Assert.True(Math.Abs(offset.AngularVelocity.Y) > 1f);
    }

    [Fact]
    public void A_trigger_on_a_body_leaves_how_it_turns_as_it_was()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var plain = PhysicsScene.Body(engine, Vector3.Zero, Vector3.One, name: "plain");
        var marked = PhysicsScene.Body(engine, new Vector3(10, 0, 0), Vector3.One, name: "marked");
        var volume = marked.GameObject.CreateChild("Volume").AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Counted as solid, this tall off-centre volume would make the body harder to turn about
        // x, and the same push would then spin it less than the plain one.
        volume.Size = new Vector3(1, 4, 1);
        volume.Center = new Vector3(0, 2, 0);
        PhysicsScene.Run(engine, 0.1f);

        foreach (var body in new[] { plain, marked })
            body.AddForceAtPosition(new Vector3(0, 0, 10), body.WorldCenterOfMass + new Vector3(0, 0.5f, 0), ForceMode.Impulse);

        Assert.Equal(plain.AngularVelocity.X, marked.AngularVelocity.X, 4);
        Assert.True(Math.Abs(marked.AngularVelocity.X) > 1f);
    }

    [Fact]
    public void Explosion_push_points_away_from_a_lowered_centre_and_falls_off_with_distance()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var near = PhysicsScene.Body(engine, new Vector3(2, 0, 0), Vector3.One, name: "near");
        var far = PhysicsScene.Body(engine, new Vector3(0, 0, 6), Vector3.One, name: "far");
        var beyond = PhysicsScene.Body(engine, new Vector3(-10, 0, 0), Vector3.One, name: "beyond");

        // The push shrinks linearly as 1 - distance / radius, measured to the body's centre: 7.5
        // at 2 m, 2.5 at 6 m, and nothing at 10 m, outside the radius of 8.
        foreach (var b in new[] { near, far, beyond }) b.AddExplosionForce(10f, Vector3.Zero, 8f, 0f, ForceMode.Impulse);

        Assert.Equal(10f * (1f - 2f / 8f), near.Velocity.X, 3);
        Assert.Equal(0f, near.Velocity.Y, 3);
        Assert.Equal(10f * (1f - 6f / 8f), far.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, beyond.Velocity);

        var lifted = PhysicsScene.Body(engine, new Vector3(3, 0, 0), Vector3.One, name: "lifted");
        lifted.AddExplosionForce(10f, Vector3.Zero, 6f, 3f, ForceMode.Impulse);
        var v = lifted.Velocity;
        // The upward value 3 lowers the centre to (0, -3, 0) for the direction only, which becomes
        // (3, 3, 0), 45 degrees up. Strength still uses the 3 m to the given centre, 10 * (1 - 3 /
        // 6) = 5; from the lowered centre it would be about 2.9.
        Assert.Equal(5f, v.Length(), 3);
        Assert.Equal(MathF.Sqrt(0.5f), Vector3.Normalize(v).Y, 3);
        Assert.Equal(MathF.Sqrt(0.5f), Vector3.Normalize(v).X, 3);
    }

    [Fact]
    public void Freeze_rotation_keeps_the_body_upright_under_an_off_centre_push()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var body = PhysicsScene.Body(engine, Vector3.Zero, Vector3.One);
        body.FreezeRotation = true;

        // On a body free to turn, this push would give a turning impulse of (5, -5, 0). Travel is
        // unaffected by the freeze: 10 m/s for 0.5 s is about 5 m.
        body.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        PhysicsScene.Run(engine, 0.5f);

        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        Assert.True(body.Transform.Position.Z > 4f);
    }

    [Fact]
    public void Linear_drag_slows_the_body_each_step()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var body = PhysicsScene.Body(engine, Vector3.Zero, Vector3.One);
        body.Drag = 5f;
        body.Velocity = new Vector3(10, 0, 0);

        PhysicsScene.Run(engine, 1f);

        // Each step divides the velocity by 1 + 5 * 0.02 = 1.1, which leaves about 0.085 after 50
        // steps. Exponential decay would leave about 0.067, and two decimals tell them apart.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 5f * 0.02f), 50), body.Velocity.X, 2);
    }

    [Fact]
    public void A_shifted_centre_of_mass_is_where_the_body_turns_about()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var body = PhysicsScene.Body(engine, Vector3.Zero, new Vector3(2, 1, 1));
        body.CenterOfMass = new Vector3(0.5f, 0, 0);
        body.AngularDrag = 0f;

        Assert.Equal(new Vector3(0.5f, 0, 0), body.WorldCenterOfMass);
        body.AddForceAtPosition(new Vector3(0, 5, 0), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        body.AngularVelocity = new Vector3(0, 1, 0);
        // This rounds to 157 steps, or 3.14 s, half a turn at 1 rad/s with no angular drag. The
        // earlier push leaves the body drifting along y, so only x and z are checked.
        PhysicsScene.Run(engine, MathF.PI);
        // Half a turn about the shifted centre moves the origin to the far side of it.
        Assert.Equal(1f, body.Transform.Position.X, 1);
        Assert.Equal(0f, body.Transform.Position.Z, 1);
    }

    [Fact]
    public void Switching_to_kinematic_freezes_the_body_and_removing_colliders_clears_it_from_queries()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var body = PhysicsScene.Body(engine, new Vector3(0, 5, 0), Vector3.One);
        PhysicsScene.Run(engine, 0.3f);

        body.IsKinematic = true;
        float y = body.Transform.Position.Y;
        PhysicsScene.Run(engine, 0.5f);
        Assert.Equal(y, body.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // The body still hangs in the ray's path, so only the loss of its collider lets the ray
        // reach the floor. The step before the query lets the removal take effect.
        engine.Scene.Destroy(body.GetComponent<BoxCollider>());
        engine.Step(PhysicsScene.Step);
        Assert.True(engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("floor", hit.GameObject.Name);

        body.IsKinematic = false;
        Assert.Equal(0f, body.Speed);
    }

    [Fact]
    public void A_kinematic_body_follows_its_object_and_pushes_dynamic_ones()
    {
        using var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        var pusher = PhysicsScene.Body(engine, Vector3.Zero, Vector3.One, name: "pusher");
        pusher.IsKinematic = true;
        pusher.GameObject.AddComponent<Mover>().Velocity = new Vector3(2, 0, 0);
        var crate = PhysicsScene.Body(engine, new Vector3(2, 0, 0), Vector3.One, name: "crate");

        PhysicsScene.Run(engine, 2f);

        Assert.Equal(4f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 4 + 0.5 = 4.5, so a crate just touching it has its
        // centre at 5. The limit allows 0.2 m of overlap.
        Assert.True(crate.Transform.Position.X > 4.8f, $"crate x = {crate.Transform.Position.X}");
    }

    [Fact]
    public void Child_colliders_join_the_body_of_their_parent()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var root = engine.Scene.CreateObject("ragdoll");
        root.Transform.Position = new Vector3(0, 4, 0);
        var body = root.AddComponent<Rigidbody>();
        var limb = root.CreateChild("limb");
        limb.Transform.LocalPosition = new Vector3(0, -1, 0);
        var limbCollider = limb.AddComponent<SphereCollider>();
        limbCollider.Radius = 0.5f;

        Assert.Same(body, limbCollider.AttachedRigidbody);
        PhysicsScene.Run(engine, 2.5f);
        // The root has no collider of its own, so the child's sphere of radius 0.5 alone holds the
        // body up.
        Assert.Equal(0.5f, limb.Transform.Position.Y, 1);
    }
}
