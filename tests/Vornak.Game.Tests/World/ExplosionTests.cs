/*
 * Exercises blasts, and the grenades that turn into them, in one offline engine with the explosive
 * templates registered before each test. The helpers build targets that record the damage packages
 * they receive, box walls with a chosen tag, and a blast that is given its owner and stepped for
 * one frame. Most tests lay targets and walls along an axis, set off a blast at the origin and
 * read the recorded hits. The grenade tests instead let the projectile run and look for the
 * explosion or sound it leaves.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;

namespace Vornak.Game.Tests.World;

/// <summary>Blasts and fused projectiles offline, with the game's own explosion template.</summary>
public sealed class ExplosionTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create(seed: 2);

    public ExplosionTests() => ExplosiveTemplates.Register(engine);

    public void Dispose() => engine.Dispose();

    private sealed class HitRecorder : Behaviour
    {
        public readonly List<DamagePackage> Hits = new();
        /// <summary>
        /// No test calls this directly; the blast or bullet delivers its package to the object it
        /// strikes.
        /// </summary>
        public void OnHit(DamagePackage pack) => Hits.Add(pack);
    }

    private HitRecorder Target(Vector3 at)
    {
        var go = engine.Scene.CreateObject("target");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        return go.AddComponent<HitRecorder>();
    }

    /// <summary>
    /// The thickness runs along X, so a wall shields only what lies behind it on that axis. It is 4
    /// units high and wide.
    /// </summary>
    private GameObject Wall(Vector3 at, string tag, float thickness = 0.4f)
    {
        var go = engine.Scene.CreateObject("wall");
        go.Tag = tag;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(thickness, 4, 4);
        return go;
    }

    private Explosion Blast(Vector3 at, string ownerId = "7", string team = "")
    {
        var blast = engine.Scene.Instantiate(engine.Templates.Get(ExplosiveTemplates.Explosion)!, at).GetComponent<Explosion>()!;
        // The owner must be set before the step below, because the blast does its damage in that
        // frame and copies these values into each package.
        blast.OwnerID = ownerId;
        blast.OwnerTeam = team;
        engine.Step(1f / 60f);
        return blast;
    }

    /// <summary>
    /// The figures fit 100 * (1 - distance / 30), cut to a whole number: 96 at 1 unit, 50 at 15 and
    /// 0 at 30.
    /// </summary>
    [Fact]
    public void Damage_falls_off_with_distance_and_points_away_from_the_centre_with_the_force_as_length()
    {
        var close = Target(new Vector3(0, 0, 1));
        var middle = Target(new Vector3(15, 0, 0));
        var edge = Target(new Vector3(0, 0, -30));
        Blast(Vector3.Zero, ownerId: "3", team: "KITTY");

        Assert.Equal(96, Assert.Single(close.Hits).Damage);
        var hit = Assert.Single(middle.Hits);
        Assert.Equal(50, hit.Damage);
        // The direction is not a unit vector: its length carries the force, 100 here, and it
        // points along X from the centre to the target.
        Assert.Equal(100f, hit.Direction.Length(), 3);
        Assert.True(hit.Direction.X > 99f);
        Assert.Equal(("3", "KITTY"), (hit.ID, hit.Team));
        // Passes both when the target on the rim gets a package worth 0 and when it gets none.
        Assert.All(edge.Hits, h => Assert.Equal(0, h.Damage));
    }

    [Theory]
    [InlineData("scene", false)]
    [InlineData("Untagged", true)]
    public void Only_a_wall_with_the_level_geometry_tag_shields_what_stands_behind_it(string wallTag, bool hit)
    {
        var target = Target(new Vector3(6, 0, 0));
        Wall(new Vector3(3, 0, 0), wallTag);
        Blast(Vector3.Zero);
        Assert.Equal(hit, target.Hits.Count > 0);
    }

    [Fact]
    public void Only_the_first_ten_things_in_the_line_of_sight_are_looked_at()
    {
        var target = Target(new Vector3(14, 0, 0));
        // These ten walls at X 1 to 10 use up everything the blast looks at. The shielding wall at
        // 12 is the eleventh, so it goes unnoticed and the target at 14 is still hit.
        for (int i = 0; i < 10; i++) Wall(new Vector3(1 + i, 0, 0), "Untagged", thickness: 0.1f);
        Wall(new Vector3(12, 0, 0), "scene", thickness: 0.1f);
        Blast(Vector3.Zero);
        Assert.Single(target.Hits);
    }

    [Fact]
    public void A_body_in_reach_is_pushed_away_and_one_behind_a_wall_is_not()
    {
        var loose = engine.Scene.CreateObject("crate");
        loose.Transform.Position = new Vector3(-5, 0, 0);
        loose.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = loose.AddComponent<Rigidbody>();
        // Without gravity only the blast can change a body's velocity, which is why the hidden one
        // can be compared with exactly zero.
        body.UseGravity = false;
        var hidden = engine.Scene.CreateObject("hidden");
        hidden.Transform.Position = new Vector3(6, 0, 0);
        hidden.AddComponent<BoxCollider>().Size = Vector3.One;
        var hiddenBody = hidden.AddComponent<Rigidbody>();
        hiddenBody.UseGravity = false;
        Wall(new Vector3(3, 0, 0), "scene");
        // Gives the physics one frame with the new bodies before the blast looks for them.
        engine.Step(1f / 60f);
        Blast(Vector3.Zero);
        engine.StepFrames(3);
        Assert.True(body.Velocity.X < -0.1f, $"pushed away: {body.Velocity}");
        Assert.Equal(Vector3.Zero, hiddenBody.Velocity);
    }

    [Fact]
    public void One_wall_of_the_level_stops_a_bullet_and_shields_from_a_blast()
    {
        Wall(new Vector3(3, 0, 0), "scene");
        var target = Target(new Vector3(6, 0, 0));
        var shooter = engine.Scene.CreateObject("shooter").AddComponent<FPSRayActive>();
        engine.Step(1f / 60f);
        shooter.ShootRay(Vector3.Zero, new[] { Vector3.UnitX }, 10, 50f, 5, "1", "");
        Blast(Vector3.Zero);
        // The same recorder would receive both the bullet and the blast, so an empty list proves
        // that the wall stopped each.
        Assert.Empty(target.Hits);
    }

    [Fact]
    public void A_fused_grenade_explodes_after_three_seconds_where_it_lies_credited_to_the_thrower()
    {
        var floor = engine.Scene.CreateObject("Ground");
        floor.Tag = "scene";
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var victim = Target(new Vector3(4, 0.5f, 0));
        var grenade = engine.Scene.Instantiate(engine.Templates.Get(ExplosiveTemplates.GrenadeProjectile)!, new Vector3(0, 1, 0)).GetComponent<Projectile>()!;
        grenade.OwnerID = "2";
        grenade.OwnerTeam = "PUPPY";
        // 170 frames are 2.83 seconds, and the 15 that follow make 3.08, so the two checks bracket
        // the 180 frames of the fuse.
        engine.StepFrames(170);
        Assert.True(grenade != null, "still flying before its fuse is out");
        Assert.Empty(victim.Hits);
        // Noted while the grenade still exists; it is gone by the time the blast's position is
        // compared with it.
        var restingAt = grenade.Transform.Position;
        engine.StepFrames(15);
        Assert.True(grenade == null, "gone after three seconds");
        var blast = engine.Scene.FindObjectOfType<Explosion>()!;
        Assert.Equal(("2", "PUPPY"), (blast.OwnerID, blast.OwnerTeam));
        Assert.True(Vector3.Distance(restingAt, blast.Transform.Position) < 0.2f);
        Assert.Equal("2", Assert.Single(victim.Hits).ID);
    }

    [Fact]
    public void Quitting_while_a_grenade_flies_makes_no_blast()
    {
        engine.Scene.Instantiate(engine.Templates.Get(ExplosiveTemplates.GrenadeProjectile)!, new Vector3(0, 1, 0));
        engine.Step(1f / 60f);
        engine.Quit();
        engine.Step(1f / 60f);
        Assert.True(engine.IsQuitting);
        // Inactive blasts are searched for as well, and object names after that, so one that was
        // created but never ran would also be found.
        Assert.Null(engine.Scene.FindObjectOfType<Explosion>(includeInactive: true));
        Assert.DoesNotContain(engine.Scene.Objects, o => o.Name.StartsWith(ExplosiveTemplates.Explosion));
    }

    [Fact]
    public void A_bounce_plays_one_of_the_grenade_clicks()
    {
        var floor = engine.Scene.CreateObject("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var grenade = engine.Scene.Instantiate(engine.Templates.Get(ExplosiveTemplates.GrenadeProjectile)!, new Vector3(0, 1, 0));
        var clips = grenade.GetComponent<BoundFX>()!.Sounds;
        engine.StepFrames(60);
        // The null backend keeps a list of what it was asked to play, so the sound can be checked
        // without a device. Which of the clips was chosen does not matter.
        var audio = (NullAudioBackend)engine.Audio.Backend;
        Assert.Contains(audio.Played, p => clips.Contains(p.Clip));
    }
}
