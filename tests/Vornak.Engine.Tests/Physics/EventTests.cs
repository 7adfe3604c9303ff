/*
 * Checks which objects hear about collisions and trigger overlaps, how often, and with what data.
 * Small recording components are attached to one or both sides of a contact, the scene is run for
 * a fixed time, and the recorded calls are compared with the expected ones. Drop heights and run
 * times are chosen so that the contact surely happens within the run.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class EventTests
{
    private sealed class CollisionLog : Component, ICollisionEnterHandler
    {
        public readonly List<Collision> Entered = new();
        public void OnCollisionEnter(Collision collision) => Entered.Add(collision);
    }

    /// <summary>
    /// Enter and exit go into one list, so their order can be checked. Stays are only counted, as
    /// they arrive in every step of an overlap and would swamp the list.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        public readonly List<string> Events = new();
        public int Stays;
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        public void OnTriggerStay(Collider other) => Stays++;
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    private sealed class Throwing : Component, ICollisionEnterHandler
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Collision_enter_reaches_both_sides_once_with_the_other_collider_and_relative_speed()
    {
        using var engine = TestEngine.Create();
        var floor = PhysicsScene.Floor(engine);
        var floorLog = floor.GameObject.AddComponent<CollisionLog>();
        var ball = engine.Scene.CreateObject("ball");
        // With radius 0.5 the ball's underside is 2 m above the floor. It lands after about 0.64
        // s, and the rest of the 1.5 s shows that lying on the floor brings no second enter.
        ball.Transform.Position = new Vector3(0, 2.5f, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var ballLog = ball.AddComponent<CollisionLog>();

        PhysicsScene.Run(engine, 1.5f);

        var hit = Assert.Single(ballLog.Entered);
        Assert.Same(floor, hit.Collider);
        Assert.Same(floor.GameObject, hit.GameObject);
        // The floor has a collider but no rigidbody, so the ball's report has none either.
        Assert.Null(hit.Rigidbody);
        // Falling 2 m: about √(2 × 9.81 × 2) ≈ 6.3 m/s at contact.
        Assert.InRange(hit.RelativeSpeed, 5.5f, 6.8f);
        // The velocity is seen from the receiver: the falling ball gets a downward value and the
        // floor, below, gets an upward one for the same contact.
        Assert.True(hit.RelativeVelocity.Y < 0);
        Assert.Equal(1f, hit.Normal.Y, 2);
        Assert.Equal(0f, hit.Point.Y, 1);

        var other = Assert.Single(floorLog.Entered);
        Assert.Same(ball.GetComponent<SphereCollider>(), other.Collider);
        Assert.Same(ball.GetComponent<Rigidbody>(), other.Rigidbody);
        Assert.True(other.RelativeVelocity.Y > 0);
    }

    [Fact]
    public void A_body_landing_on_a_character_capsule_is_reported_to_the_character_too()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var motor = PhysicsScene.Character(engine, Vector3.Zero, "player");
        var playerLog = motor.GameObject.AddComponent<CollisionLog>();
        // The crate's underside starts at 3.8 and the capsule's top is at 2, so it falls 1.8 m and
        // strikes after about 0.6 s.
        var crate = PhysicsScene.Body(engine, new Vector3(0, 4f, 0), new Vector3(0.4f, 0.4f, 0.4f), name: "crate");
        var crateLog = crate.GameObject.AddComponent<CollisionLog>();

        PhysicsScene.Run(engine, 1f);

        // Looks for the contact rather than for a single entry, because the crate may bounce or go
        // on to touch the floor.
        Assert.Contains(playerLog.Entered, c => c.GameObject == crate.GameObject);
        Assert.Contains(crateLog.Entered, c => c.Collider is CharacterController);
        Assert.Equal(0f, motor.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_collision()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var body = PhysicsScene.Body(engine, new Vector3(0, 1.5f, 0), Vector3.One);
        // This handler sits on the same object as the log, so its exception must not stop the
        // second component from being told. The count of 1 below shows that it did run, once.
        body.GameObject.AddComponent<Throwing>();
        var log = body.GameObject.AddComponent<CollisionLog>();

        PhysicsScene.Run(engine, 1f);

        Assert.Single(log.Entered);
        Assert.Equal(1, engine.Log.ExceptionCount);
    }

    [Fact]
    public void A_character_capsule_walking_through_a_ladder_volume_enters_stays_every_step_and_exits()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // Made as a solid box and then turned into a trigger, so the character can walk through
        // it.
        var ladder = PhysicsScene.Box(engine, new Vector3(0, 1.5f, 5), new Vector3(4, 3, 2), "ladder");
        ladder.IsTrigger = true;
        var ladderLog = ladder.GameObject.AddComponent<TriggerLog>();
        var motor = PhysicsScene.Character(engine, Vector3.Zero, "player");
        var playerLog = motor.GameObject.AddComponent<TriggerLog>();
        motor.InputMoveDirection = Vector3.UnitZ;

        int insideSteps = 0;
        for (int i = 0; i < 150; i++)
        {
            // The count before each step shows whether a stay arrived in it. The check that
            // follows allows no more than one per step, even though both sides have handlers.
            int before = ladderLog.Stays;
            PhysicsScene.Run(engine, PhysicsScene.Step);
            if (ladderLog.Stays > before) insideSteps++;
            Assert.True(ladderLog.Stays - before <= 1);
        }

        Assert.Equal(new[] { "enter player", "exit player" }, ladderLog.Events);
        Assert.Equal(new[] { "enter ladder", "exit ladder" }, playerLog.Events);
        // Overlapping from z = 3.5 to z = 6.5 at 5 m/s: about 30 steps.
        Assert.InRange(insideSteps, 25, 35);
        // With at most one stay per step, both totals must equal the number of steps spent inside.
        Assert.Equal(insideSteps, ladderLog.Stays);
        Assert.Equal(insideSteps, playerLog.Stays);
    }

    [Fact]
    public void Static_colliders_inside_a_static_trigger_are_not_reported_but_a_disabled_body_exits()
    {
        using var engine = TestEngine.Create();
        var zone = PhysicsScene.Box(engine, Vector3.Zero, new Vector3(4, 4, 4), "zone");
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<TriggerLog>();
        // The rock has no rigidbody and lies wholly in the zone, yet must not appear in the log.
        PhysicsScene.Box(engine, Vector3.Zero, Vector3.One, "rock");
        // There is no floor here, so without this the crate would fall. Held in the zone, it can
        // only exit by having its collider disabled.
        engine.Physics.Gravity = Vector3.Zero;
        var crate = PhysicsScene.Body(engine, new Vector3(1, 0, 0), Vector3.One, name: "crate");

        PhysicsScene.Run(engine, 0.1f);
        crate.GetComponent<BoxCollider>()!.Enabled = false;
        // The exit is looked for after further steps have run with the collider disabled.
        PhysicsScene.Run(engine, 0.1f);

        Assert.Equal(new[] { "enter crate", "exit crate" }, log.Events);
    }

    [Fact]
    public void Bodies_do_not_collide_with_triggers()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var shelf = PhysicsScene.Box(engine, new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4), "shelf");
        shelf.IsTrigger = true;
        var body = PhysicsScene.Body(engine, new Vector3(0, 4, 0), Vector3.One);

        PhysicsScene.Run(engine, 2f);

        // Half the body's height above the floor. On a solid shelf it would have come to rest at
        // 2.25 + 0.5 = 2.75 instead.
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
    }
}
