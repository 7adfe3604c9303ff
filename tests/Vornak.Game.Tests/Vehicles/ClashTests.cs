/*
 * Tests the damage a moving car deals and the force of an anti-roll bar, on the flat floor of
 * FlatTrack. The clash test hands the car a made-up collision so that speed and direction are
 * exact, the animal test lets real driving cause it, and the bar test hangs an axle over the
 * floor's edge. xUnit creates the class anew for each case, so each one gets its own track and
 * engine.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>What a car does to what it runs into, and the anti-roll bars' push.</summary>
public sealed class ClashTests : IDisposable
{
    private readonly FlatTrack track = new();

    public void Dispose() => track.Dispose();

    private sealed class Target : Behaviour
    {
        /// <summary>
        /// Game code cannot refer to this private type, so DirectDamage is reached by its name;
        /// renaming it would leave Hits empty.
        /// </summary>
        public readonly List<DamagePackage> Hits = new();
        public void DirectDamage(DamagePackage pack) => Hits.Add(pack);
    }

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
        target.Transform.Position = new Vector3(0, 0.5f, 20);
        var collider = target.AddComponent<BoxCollider>();
        var record = target.AddComponent<Target>();
        track.Run(0.3f);
        if (driven) car.Pickup(driver);
        var audio = (NullAudioBackend)track.Engine.Audio.Backend;
        // Counted before the clash, so that only sounds started by the collision itself enter the
        // difference at the end.
        int played = audio.Played.Count(p => p.Clip == car.ClashSound);

        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, speed);
        // The target stands 20 units ahead and no frame runs after this call, so this is the only
        // contact it can have.
        car.OnCollisionEnter(new Collision(collider, new Vector3(0, 0, speed), target.Transform.Position, -Vector3.UnitZ));

        var hit = Assert.Single(record.Hits);
        // Damage is cut to a whole number, while the push is twice the speed: 5 gives a direction
        // of length 10.
        Assert.Equal((int)(car.ClashDamage * speed), hit.Damage);
        Assert.Equal(2f * speed, hit.Direction.Length(), 3);
        Assert.Equal(Vector3.UnitZ, hit.Normal);
        Assert.Equal(driven ? "7" : "", hit.ID);
        Assert.Equal(driven ? Car.DriverTeam : "", hit.Team);
        Assert.Equal(sound ? 1 : 0, audio.Played.Count(p => p.Clip == car.ClashSound) - played);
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

        // The local is not reassigned, so this relies on the engine's equality treating a
        // destroyed object as null.
        Assert.True(animal == null, "the animal died");
        Assert.True(driver.HP == driver.HPmax && driver.DrivingSeat != null);
    }

    [Fact]
    public void With_the_left_wheel_at_a_fifth_of_its_travel_and_the_right_one_in_the_air_the_bar_pushes_4000_at_the_left()
    {
        // Astride the floor's edge: the left wheel over the floor, the right one over nothing.
        var rig = track.Engine.Scene.CreateObject("Axle");
        rig.Transform.Position = new Vector3(FlatTrack.HalfWidth, 0, 0);
        var body = rig.AddComponent<Rigidbody>();
        // Kinematic, so the axle neither falls nor tips and the wheel heights stay as set.
        body.IsKinematic = true;
        WheelCollider Wheel(float x)
        {
            var go = rig.CreateChild(x < 0 ? "L" : "R");
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = 0.4f;
            wheel.SuspensionDistance = 0.5f;
            // The wheel's centre is 0.4 + 0.2 * 0.5 = 0.5 above the floor, which leaves 0.1 of the
            // 0.5 travel in use.
            go.Transform.LocalPosition = new Vector3(x, wheel.Radius + 0.2f * wheel.SuspensionDistance, 0);
            return wheel;
        }
        var left = Wheel(-1f);
        var right = Wheel(1f);
        var bar = rig.AddComponent<AntiRoll>();
        bar.WheelL = left;
        bar.WheelR = right;

        track.Run(0.1f);

        Assert.True(left.IsGrounded);
        Assert.False(right.IsGrounded);
        Assert.Equal(-4000f, bar.Force, 0);
    }
}
