/*
 * Sends navigation agents across small scenes of box obstacles and checks their path, their motion
 * and how often a search is run. Wall and Agent build the scene, and Run steps the engine until
 * the agent arrives or its time is up, handing each position to a check. Some tests let the agent
 * move its own transform, one lets a motor carry out its desired velocity. The search tests read
 * the counters of the engine's NavigationSystem before and after SetDestination, so a baseline has
 * to be taken after the calls that are not to be counted.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Makes a box obstacle from its centre, full size and yaw in degrees. The checks in the tests
    /// compare against half of that size: a wall 10 m long and 0.5 m thick reaches 5 m and 0.25 m
    /// from its centre.
    /// </summary>
    private static GameObject Wall(Engine engine, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var wall = engine.Scene.CreateObject("wall");
        wall.Transform.Position = center;
        wall.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        wall.AddComponent<NavObstacle>().Size = size;
        return wall;
    }

    private static NavAgent Agent(Engine engine, Vector3 at)
    {
        var go = engine.Scene.CreateObject("zombie");
        go.Transform.Position = at;
        return go.AddComponent<NavAgent>();
    }

    /// <summary>Steps until the agent arrives (or the time runs out), checking every frame's position.</summary>
    private static List<Vector3> Run(Engine engine, NavAgent agent, float seconds, Action<Vector3>? check = null)
    {
        var track = new List<Vector3>();
        // A budget of 20 seconds is 1200 frames. Running out of time is not a failure here, so
        // callers assert HasArrived themselves; an agent that has already arrived is not stepped
        // at all and the track stays empty.
        for (int i = 0; i < seconds * 60 && !agent.HasArrived; i++)
        {
            engine.Step(TestEngine.Frame);
            track.Add(agent.Transform.Position);
            check?.Invoke(agent.Transform.Position);
        }
        return track;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_goes_around_a_wall_to_its_destination_and_stops_there(float stoppingDistance)
    {
        using var engine = TestEngine.Create();
        Wall(engine, new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.5f));
        var agent = Agent(engine, new Vector3(0f, 0f, -5f));
        agent.StoppingDistance = stoppingDistance;
        var destination = new Vector3(0f, 0f, 5f);
        Assert.True(agent.SetDestination(destination));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The straight line is 10 m but runs through the wall. Going round one end, past (5.3,
        // -0.55) and (5.3, 0.55), takes about 15 m.
        Assert.True(agent.RemainingDistance > 10.5f, "the path bends around the wall");

        // Half the wall's size plus 0.3 m for the agent's body: 5 + 0.3 along it and 0.25 + 0.3
        // across it.
        var track = Run(engine, agent, 20f, p =>
            Assert.False(MathF.Abs(p.X) < 5.3f && MathF.Abs(p.Z) < 0.55f, $"inside the wall (or its radius) at {p}"));

        Assert.True(agent.HasArrived);
        var end = agent.Transform.Position;
        // The remaining distance is measured along the path, so the agent must halt with just the
        // stopping distance left, between 1.49 and 1.51 m in the second case. The straight
        // distance on the next line has no lower bound because a bend would make it shorter than
        // the path.
        Assert.InRange(agent.RemainingDistance, stoppingDistance - 0.01f, stoppingDistance + 0.01f);
        Assert.InRange(Vector3.Distance(end, destination), 0f, stoppingDistance + 0.01f);
        Assert.True(agent.Corners.Count <= 4, "the path is pulled straight: " + string.Join(" ", agent.Corners));
        Assert.Contains(track, p => MathF.Abs(p.X) >= 5.3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        // Another second of frames must not move an agent that has arrived, not even by a rounding
        // error, hence the exact comparison.
        engine.StepFrames(60);
        Assert.Equal(end, agent.Transform.Position);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void The_agent_keeps_to_its_speed_and_faces_where_it_goes()
    {
        using var engine = TestEngine.Create();
        var agent = Agent(engine, Vector3.Zero);
        agent.Speed = 2f;
        // At 100 m/s² the agent reaches 2 m/s in 0.02 s, little more than one frame. The second
        // measured below is therefore walked at full speed and should cover about 2 m.
        agent.Acceleration = 100f;
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        Assert.Equal(2, agent.Corners.Count); // open ground: one straight leg

        engine.Step(TestEngine.Frame);
        float turnedAfterOneFrame = Rotations.Angle(Quaternion.Identity, agent.Transform.Rotation);
        // One frame of 1/60 s turns it 90 / 60 = 1.5 degrees.
        Assert.InRange(turnedAfterOneFrame, 1.4f, 1.6f); // 90 degrees a second
        var before = agent.Transform.Position;
        engine.StepFrames(60);
        Assert.InRange(Vector3.Distance(before, agent.Transform.Position), 1.95f, 2.05f);
        // Heading along +X is a yaw of 90 degrees. The 61 frames so far allow 91.5 degrees of
        // turning, so the turn is complete and must have stopped at the heading without passing
        // it.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_character_controller_can_carry_out_the_desired_velocity_while_the_agent_leaves_the_transform_alone()
    {
        using var engine = TestEngine.Create();
        Wall(engine, new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.5f));
        var agent = Agent(engine, new Vector3(0f, 0f, -5f));
        // With both switches off the agent only plans and publishes DesiredVelocity. FakeMotor is
        // then the one thing that moves the object, and without it the agent would stay at its
        // start.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        var motor = agent.GameObject.AddComponent<FakeMotor>();
        agent.SetDestination(new Vector3(0f, 0f, 5f));

        engine.Step(TestEngine.Frame);
        // The motor notes the position before adding its own step, so finding the start here shows
        // that nothing else had moved the object before the motor's update.
        Assert.Equal(new Vector3(0f, 0f, -5f), motor.LastBefore);
        Assert.True(agent.DesiredVelocity.LengthSquared() > 0f);

        // The limits are the wall's bare half size, 5 by 0.25 m, without the 0.3 m body margin
        // that is demanded of an agent moving itself.
        Run(engine, agent, 20f, p => Assert.False(MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 0.25f, $"inside the wall at {p}"));
        Assert.True(agent.HasArrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0f, 0f, 5f)) < 0.1f);
    }

    /// <summary>Stands in for a capsule controller: moves the object by the agent's desired velocity and remembers where it started.</summary>
    private sealed class FakeMotor : Behaviour
    {
        public Vector3 LastBefore;
        protected override void Update()
        {
            var agent = GetComponent<NavAgent>()!;
            LastBefore = Transform.Position;
            Transform.Position += agent.DesiredVelocity * Time.DeltaTime;
        }
    }

    [Fact]
    public void A_turned_wall_is_gone_around_as_well()
    {
        using var engine = TestEngine.Create();
        // At a yaw of 45 degrees the long side lies across the diagonal from (-3, -3) to (3, 3),
        // so the direct way is blocked halfway.
        var wall = Wall(engine, new Vector3(0f, 1f, 0f), new Vector3(12f, 2f, 0.5f), yaw: 45f);
        var agent = Agent(engine, new Vector3(-3f, 0f, -3f));
        agent.SetDestination(new Vector3(3f, 0f, 3f));
        var box = wall.GetComponent<NavObstacle>()!.WorldBox;

        Run(engine, agent, 20f, p =>
        {
            // Undoing the box's rotation puts the position on the wall's own axes, where it can be
            // compared with the half sizes of 6 and 0.25 m.
            var local = Vector3.Transform(p - box.Center, Quaternion.Inverse(box.Rotation));
            Assert.False(MathF.Abs(local.X) < 6f && MathF.Abs(local.Z) < 0.25f, $"inside the wall at {p}");
        });
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        using var engine = TestEngine.Create();
        // A closed pen around (0, 0, 10).
        Wall(engine, new Vector3(0f, 1f, 7f), new Vector3(10.5f, 2f, 0.5f));
        Wall(engine, new Vector3(0f, 1f, 13f), new Vector3(10.5f, 2f, 0.5f));
        // The side walls run from z = 6.75 to 13.25, level with the outer faces of the front and
        // back walls, which leaves no gap at the corners.
        Wall(engine, new Vector3(-5f, 1f, 10f), new Vector3(0.5f, 2f, 6.5f));
        Wall(engine, new Vector3(5f, 1f, 10f), new Vector3(0.5f, 2f, 6.5f));
        var agent = Agent(engine, Vector3.Zero);

        // A partial path still counts as success: the call returns true and PathStatus tells the
        // two apart. The agent then also reports HasArrived at the end of the partial path, so
        // arriving does not prove that the destination itself was reached.
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 9f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Run(engine, agent, 20f);
        Assert.True(agent.HasArrived);
        var p = agent.Transform.Position;
        // The near wall's outer face is at 7 - 0.25 = 6.75, and the agent has to stop on this side
        // of it.
        Assert.InRange(p.Z, 5.5f, 6.75f); // against the near side of the pen
        Assert.InRange(MathF.Abs(p.X), 0f, 0.5f);
    }

    [Fact]
    public void A_target_out_of_reach_is_searched_for_again_only_once_it_has_moved_off()
    {
        using var engine = TestEngine.Create();
        // A closed pen around (0, 0, 10) with the target shuffling about inside it.
        Wall(engine, new Vector3(0f, 1f, 7f), new Vector3(10.5f, 2f, 0.5f));
        Wall(engine, new Vector3(0f, 1f, 13f), new Vector3(10.5f, 2f, 0.5f));
        Wall(engine, new Vector3(-5f, 1f, 10f), new Vector3(0.5f, 2f, 6.5f));
        Wall(engine, new Vector3(5f, 1f, 10f), new Vector3(0.5f, 2f, 6.5f));
        var agent = Agent(engine, Vector3.Zero);
        var navigation = NavigationSystem.For(engine);
        agent.SetDestination(new Vector3(0f, 0f, 9f));
        // Taken after the first SetDestination, so the search that found the partial path is not
        // counted.
        int searches = navigation.SearchCount;
        for (int i = 0; i < 60; i++)
        {
            // The target circles within 1 m of the point first searched for, at most about 0.3 m
            // from one frame to the next. That is too little to call for a new search, even though
            // the old one did not reach it.
            agent.SetDestination(new Vector3(MathF.Sin(i * 0.3f), 0f, 9f + 0.5f * MathF.Cos(i * 0.3f)));
            engine.Step(TestEngine.Frame);
        }
        Assert.Equal(searches, navigation.SearchCount);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        // Gone to the pen's corner by its east wall, 4 m on: a new search, and the agent walks round to that wall.
        var corner = new Vector3(3.5f, 0f, 11.5f);
        agent.SetDestination(corner);
        Assert.Equal(searches + 1, navigation.SearchCount);
        Run(engine, agent, 20f);
        Assert.True(agent.HasArrived);
        // Destination keeps the point that was asked for, although the agent could only come near
        // it.
        Assert.Equal(corner, agent.Destination);
        var p = agent.Transform.Position;
        // The east wall's outer face is at 5 + 0.25 = 5.25.
        Assert.InRange(p.X, 5.25f, 6.5f);
        Assert.InRange(p.Z, 10.5f, 12.5f);
    }

    [Fact]
    public void Setting_the_same_destination_every_frame_keeps_the_path_and_a_new_one_searches_again()
    {
        using var engine = TestEngine.Create();
        var agent = Agent(engine, Vector3.Zero);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        var navigation = NavigationSystem.For(engine);
        int searches = navigation.SearchCount;
        for (int i = 0; i < 30; i++)
        {
            // The target flips between x = 0 and x = 0.05. The last round, i = 29, is odd, so the
            // path has to end at 0.05 afterwards.
            agent.SetDestination(new Vector3(0.05f * (i % 2), 0f, 10f));
            engine.Step(TestEngine.Frame);
        }
        Assert.Equal(searches, navigation.SearchCount);
        Assert.True(agent.HasPath);
        Assert.Equal(0.05f, agent.Corners[^1].X, 3); // the end moved with the target

        agent.SetDestination(new Vector3(10f, 0f, 0f));
        Assert.False(agent.HasArrived);
        Assert.Equal(10f, agent.Corners[^1].X, 3);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        // A remaining distance of 0 can also mean that there is no path, so HasPath has to be
        // asked as well before reading it as an arrival.
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void A_target_in_clear_sight_gets_the_straight_path_without_a_search_and_one_behind_a_wall_a_way_round()
    {
        using var engine = TestEngine.Create();
        var navigation = NavigationSystem.For(engine);
        Wall(engine, new Vector3(0f, 1f, 10f), new Vector3(6f, 2f, 0.5f));
        var agent = Agent(engine, Vector3.Zero);

        // The line to (8, 12) passes the wall's depth, z = 10, at x = 6.7, well clear of the
        // wall's end at x = 3. Zero expansions show that the path came from the line of sight
        // alone.
        agent.SetDestination(new Vector3(8f, 0f, 12f));
        Assert.Equal(0, navigation.Pathfinder.LastExpansions);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(8f, 0f, 12f) }, agent.Corners);

        // No frame has been stepped, so the agent still stands at the origin, and the straight way
        // to (0, 14) runs through the middle of the wall.
        agent.SetDestination(new Vector3(0f, 0f, 14f));
        Assert.True(navigation.Pathfinder.LastExpansions > 0);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.Corners.Count > 2, "the way goes round the wall");
    }

    [Fact]
    public void A_search_for_a_target_walled_in_stays_near_the_straight_way_and_ends_just_outside_the_walls()
    {
        using var engine = TestEngine.Create();
        var navigation = NavigationSystem.For(engine);
        // A field of 300 by 300 m makes an unbounded search costly: with the target walled in, it
        // would spread over all the reachable ground before giving up.
        navigation.Settings.Area = new NavArea(-150f, -150f, 150f, 150f);
        // A closed pen 20 m off: nobody gets in, and the whole field around it is reachable.
        Wall(engine, new Vector3(0f, 1f, 18f), new Vector3(4f, 2f, 0.5f));
        Wall(engine, new Vector3(0f, 1f, 22f), new Vector3(4f, 2f, 0.5f));
        Wall(engine, new Vector3(-2f, 1f, 20f), new Vector3(0.5f, 2f, 4f));
        Wall(engine, new Vector3(2f, 1f, 20f), new Vector3(0.5f, 2f, 4f));
        var agent = Agent(engine, Vector3.Zero);

        agent.SetDestination(new Vector3(0f, 0f, 20f));

        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        float cells = 20f / navigation.Settings.CellSize;
        // The allowance grows with the square of the straight distance in cells. Were a cell 0.5
        // m, 20 m would be 40 cells and the limit 1600 times ExpansionsPerSquareCell; the 1 makes
        // up for rounding down.
        Assert.InRange(navigation.Pathfinder.LastExpansions, 1, (int)(navigation.Pathfinder.ExpansionsPerSquareCell * cells * cells) + 1);
        Assert.True(navigation.Grid.WalkableCount > 10 * navigation.Pathfinder.LastExpansions, "the field is far larger than the search");
        // It ends just outside the pen, as near as the field comes.
        Assert.InRange(Vector3.Distance(agent.Corners[^1], new Vector3(0f, 0f, 20f)), 2f, 3.5f);
    }

    [Fact]
    public void An_agent_chasing_a_target_that_walks_behind_a_wall_follows_it_around_the_wall()
    {
        using var engine = TestEngine.Create();
        Wall(engine, new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.5f));
        var agent = Agent(engine, new Vector3(-8f, 0f, -4f));
        agent.StoppingDistance = 0.5f;
        var navigation = NavigationSystem.For(engine);
        int searchesBefore = navigation.SearchCount;

        // The target walks at 2 m/s from in front of the wall, past its end, to behind it; the agent is told every frame.
        for (int i = 0; i < 60 * 12; i++)
        {
            // The walk is 24 m, which at 2 m/s takes just the 720 frames of the loop. At i = 360
            // the target has gone 12 m and is at (6, -3), at i = 540 it has gone 18 m and is at
            // (6, 3), and it ends near (0, 3).
            agent.SetDestination(Walker(MathF.Min(i / 60f * 2f, 24f)));
            engine.Step(TestEngine.Frame);
            var p = agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 5.3f && MathF.Abs(p.Z) < 0.55f, $"inside the wall at {p}");
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0f, 0f, 3f)) < 1f);
        // Fewer than 360 searches for 720 calls.
        Assert.True(navigation.SearchCount - searchesBefore < 60 * 12 / 2, "most frames slide the path's end instead of searching");
    }

    /// <summary>Along the front of the wall, round its end, then along its back to the middle.</summary>
    private static Vector3 Walker(float walked) => walked switch
    {
        < 12f => new Vector3(-6f + walked, 0f, -3f),
        < 18f => new Vector3(6f, 0f, -3f + (walked - 12f)),
        _ => new Vector3(6f - (walked - 18f), 0f, 3f),
    };

    [Fact]
    public void An_agent_far_from_any_ground_has_no_path()
    {
        using var engine = TestEngine.Create();
        var terrain = engine.Scene.CreateObject("terrain").AddComponent<Terrain>();
        terrain.Size = new Vector3(20f, 10f, 20f);
        // The destination lies on the terrain, while the agent stands some 80 m beyond its edge on
        // both axes. It is the start that has no ground, and unlike a partial path this makes
        // SetDestination return false.
        var agent = Agent(engine, new Vector3(100f, 0f, 100f));
        Assert.False(agent.SetDestination(new Vector3(10f, 0f, 10f)));
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        engine.StepFrames(10);
        Assert.Equal(new Vector3(100f, 0f, 100f), agent.Transform.Position);
    }
}
