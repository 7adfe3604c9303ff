/*
 * Covers what a car's collisions do to others, and the force of the anti-roll bar. ClashTests
 * works in one engine on a FlatTrack: two of its tests hand the car a Collision made by hand and
 * read the damage from a recording Target, one really drives into an animal, and one builds a bare
 * axle. ParkedCarTests uses a host and a client, because there the walking player is moved on her
 * own peer while the host has its own copy of her. Order matters throughout: speeds are set and
 * steps taken before the contact that is judged by them.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>What a car does to what it runs into, and the anti-roll bars' push.</summary>
public sealed class ClashTests : IDisposable
{
    private readonly FlatTrack track = new();

    public void Dispose() => track.Dispose();

    /// <summary>
    /// Keeps each damage package it is sent, so a test can count the hits and read their contents.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public readonly List<DamagePackage> Hits = new();
        public void DirectDamage(DamagePackage pack) => Hits.Add(pack);
    }

    /// <summary>
    /// The first two rows differ only in having a driver, which must change the name on the damage
    /// but not its amount. The third is fast enough for the clash sound as well.
    /// </summary>
    [Theory]
    [InlineData(2f, true, false)]
    [InlineData(2f, false, false)]
    [InlineData(5f, true, true)]
    public void A_clash_hurts_by_speed_along_the_cars_motion_in_the_drivers_name(float speed, bool driven, bool sound)
    {
        var car = track.Car();
        var driver = track.Player(new Vector3(-3, 0.05f, 0));
        driver.ID = "7";
        var target = track.Engine.Scene.CreateObject("Target");
        // Twenty units ahead, out of the car's reach, so the only contact is the one handed over
        // below.
        target.Transform.Position = new Vector3(0, 0.5f, 20);
        var collider = target.AddComponent<BoxCollider>();
        var record = target.AddComponent<Target>();
        track.Run(0.3f);
        if (driven) car.Pickup(driver);
        var audio = (NullAudioBackend)track.Engine.Audio.Backend;
        // Counted beforehand, so that only sounds from this clash are compared.
        int played = audio.Played.Count(p => p.Clip == car.ClashSound);

        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, speed);
        car.OnCollisionEnter(new Collision(collider, new Vector3(0, 0, speed), target.Transform.Position, -Vector3.UnitZ));

        var hit = Assert.Single(record.Hits);
        // The cast drops the fraction, as the expected damage must be a whole number. The
        // direction grows with speed too: 5 gives a length of 10.
        Assert.Equal((int)(car.ClashDamage * speed), hit.Damage);
        Assert.Equal(2f * speed, hit.Direction.Length(), 3);
        // The collision was given -Z, pointing back at the car; the damage carries the opposite,
        // +Z, along the car's motion.
        Assert.Equal(Vector3.UnitZ, hit.Normal);
        Assert.Equal(driven ? "7" : "", hit.ID);
        Assert.Equal(driven ? Car.DriverTeam : "", hit.Team);
        Assert.Equal(sound ? 1 : 0, audio.Played.Count(p => p.Clip == car.ClashSound) - played);
    }

    /// <summary>
    /// In the last row the two speeds disagree: 8 before and 0.5 after. Judged by the speed
    /// afterwards it would look like a gentle push, yet it must hurt.
    /// </summary>
    [Theory]
    [InlineData("a parked car settling", 0.03f, 0.03f, false)]
    [InlineData("a push at walking pace", 0.8f, 0.2f, false)]
    [InlineData("a hit the contact itself stopped", 8f, 0.5f, true)]
    public void A_clash_is_judged_by_the_speed_the_car_had_before_the_contact(string what, float before, float after, bool hurts)
    {
        var car = track.Car();
        var target = track.Engine.Scene.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0.5f, 20);
        var collider = target.AddComponent<BoxCollider>();
        var record = target.AddComponent<Target>();
        track.Run(0.3f);
        var body = car.GetComponent<Rigidbody>()!;

        // The physics step begins at the speed before the contact; the contact is reported once the solver took it.
        body.Velocity = new Vector3(0, 0, before);
        // One fixed step lets the car take note of the earlier speed; the line after it then
        // overwrites the velocity the way a solved contact would.
        track.Engine.Step(track.Engine.Time.FixedDeltaTime);
        body.Velocity = new Vector3(0, 0, after);
        car.OnCollisionEnter(new Collision(collider, new Vector3(0, 0, after), target.Transform.Position, -Vector3.UnitZ));

        Assert.True(hurts == (record.Hits.Count == 1), $"{what}: {record.Hits.Count} hits");
        // The car may lose a little speed during that step, so up to a tenth less is accepted: for
        // 8, between 7.2 and 8 times ClashDamage. The speed after the contact would give only 0.5
        // times.
        if (hurts) Assert.InRange(record.Hits[0].Damage, (int)(car.ClashDamage * before * 0.9f), (int)(car.ClashDamage * before));
    }

    [Fact]
    public void Driving_into_the_animal_kills_it()
    {
        var car = track.Car();
        var driver = track.Player(new Vector3(-3, 0.05f, 0));
        var animal = track.Engine.Scene.Instantiate(track.Engine.Templates.Get(CharacterTemplates.Animal)!, new Vector3(0, 0.05f, 14))
            .GetComponent<CharacterSystem>()!;
        track.Run(0.5f);
        car.Pickup(driver);

        track.Hold(5f, KeyCode.W);

        Assert.True(animal == null, "the animal died");
        // The driver must come through the crash unhurt and still in the seat.
        Assert.True(driver.HP == driver.HPmax && driver.DrivingSeat != null);
    }

    [Fact]
    public void With_the_left_wheel_at_a_fifth_of_its_travel_and_the_right_one_in_the_air_the_bar_pushes_4000_at_the_left()
    {
        // Astride the floor's edge: the left wheel over the floor, the right one over nothing.
        var rig = track.Engine.Scene.CreateObject("Axle");
        // With wheels at -1 and +1 the left one is one unit inside the edge and the right one a
        // unit beyond it.
        rig.Transform.Position = new Vector3(FlatTrack.HalfWidth, 0, 0);
        var body = rig.AddComponent<Rigidbody>();
        // Holds the axle where it is put; a free body would fall or tip, and the wheel's travel
        // would no longer be a fifth.
        body.IsKinematic = true;
        WheelCollider Wheel(float x)
        {
            var go = rig.CreateChild(x < 0 ? "L" : "R");
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = 0.4f;
            wheel.SuspensionDistance = 0.5f;
            // The height is 0.4 + 0.2 × 0.5 = 0.5, so the bottom of the wheel hangs 0.1 above the
            // axle's base, a fifth of the 0.5 travel. Radius and distance must be set before this
            // line reads them.
            go.Transform.LocalPosition = new Vector3(x, wheel.Radius + 0.2f * wheel.SuspensionDistance, 0);
            return wheel;
        }
        var left = Wheel(-1f);
        var right = Wheel(1f);
        var bar = rig.AddComponent<AntiRoll>();
        bar.WheelL = left;
        bar.WheelR = right;

        // Grounding and the bar's force come from stepping, so they can be read only after this.
        track.Run(0.1f);

        Assert.True(left.IsGrounded);
        Assert.False(right.IsGrounded);
        Assert.Equal(-4000f, bar.Force, 0);
    }
}

/// <summary>The speed a clash is judged by, and a parked car met by a player over 127.0.0.1.</summary>
public sealed class ParkedCarTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    [Fact]
    public void A_player_walking_into_the_parked_car_on_the_host_is_not_hurt()
    {
        var host = peers.Host();
        var annPeer = peers.Join(host, "Ann");
        var keys = SeatGrantTests.Keys(annPeer);
        // Her record from the host comes a moment after she spawns; the character she plays is the one it is applied to.
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Players(annPeer)?.CharacterLoaded == true
            && !annPeer.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, "Ann plays with her record");
        var car = SeatGrantTests.CarOf(host);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        SeatGrantTests.StandBeside(peers, SeatGrantTests.CarOf(annPeer), ann);
        peers.Settle(1);
        // Read after she has settled, as the value both peers must still show at the end.
        int full = ann.HP;

        // Walked into the hull and pressed against it for two seconds, from the side and from the front. She starts
        // clear of the hull: a character put inside it would shove the car off, which is not a parked car.
        foreach (var (towards, clear) in new[] { (car.Transform.Right, 3f), (car.Transform.Forward, 4f) })
        {
            // Measured from where the car is now, so a nudge in the first round does not spoil the
            // second. The two directions were read once, before the loop.
            var spot = car.Transform.Position + towards * clear;
            // Takes the higher of the two heights plus 0.3, so she drops onto the ground and does
            // not start inside it.
            ann.Transform.Position = new Vector3(spot.X, MathF.Max(spot.Y, ann.Transform.Position.Y) + 0.3f, spot.Z);
            // She is moved on her own peer only; the host's car meets the host's copy, which must
            // arrive before she walks.
            peers.StepUntil(() => Vector3.Distance(GamePeers.CopyOf(host, ann).Transform.Position, ann.Transform.Position) < 0.3f, "the host sees Ann where she stands");
            Face(peers, keys, ann, -towards);
            keys.Hold(KeyCode.W);
            peers.Step(120);
            keys.Release(KeyCode.W);
        }
        peers.Settle(0.5);
        Assert.Equal(full, ann.HP);
        Assert.Equal(full, GamePeers.CopyOf(host, ann).HP);
    }

    /// <summary>
    /// Turns her with mouse movement until she looks along the direction, or fails after 40 tries.
    /// The yaw is 0 along +Z and 90 along +X, hence X before Z in Atan2.
    /// </summary>
    private static void Face(GamePeers peers, ScriptedInputBackend keys, CharacterSystem player, Vector3 direction)
    {
        float yaw = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        for (int i = 0; i < 40; i++)
        {
            // The signed shortest way round: from 350 to 10 it is 20, not -340.
            float left = MathX.DeltaAngle(player.Transform.EulerAngles.Y, yaw);
            if (MathF.Abs(left) < 1f)
            {
                // Checks the real forward vector as well, since a matching angle alone would not
                // show that the yaw formula agrees with the engine's axes.
                Assert.True(Vector3.Dot(player.Transform.Forward, direction) > 0.95f, "she faces the car");
                return;
            }
            // Moves in proportion to the angle left and measures again after six steps, so the
            // turn closes in without the mouse sensitivity being known here.
            keys.MoveMouseBy(new Vector2(left * 2f, 0));
            peers.Step(6);
        }
        Assert.Fail($"could not turn to {yaw}°");
    }
}
