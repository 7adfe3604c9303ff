/*
 * Exercises seating on one engine, where Pickup seats a character within the call and no network
 * answer is needed. Each test places a car or a bare vehicle on a FlatTrack, seats players from a
 * row beside it, and checks the links that must change together: the character's DrivingSeat and
 * parent, the seat's passenger, and the walking controller. Frames are run in between so that
 * bodies settle and key presses are read.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>Getting into the car template's seats, riding, getting out, and what the car does to what it hits.</summary>
public sealed class SeatTests : IDisposable
{
    private readonly FlatTrack track = new();

    public void Dispose() => track.Dispose();

    /// <summary>
    /// The row starts at x = -4 and goes outwards a metre at a time, so five players stand at -4 to
    /// -8, apart from each other and from a car at the origin.
    /// </summary>
    private CharacterSystem[] Players(int count)
    {
        var players = new CharacterSystem[count];
        for (int i = 0; i < count; i++) players[i] = track.Player(new Vector3(-4 - i, 0.05f, 0));
        return players;
    }

    [Fact]
    public void Characters_take_the_seats_in_order_and_a_full_car_takes_nobody()
    {
        var car = track.Car();
        var players = Players(5);
        track.Run(0.5f);

        // The fifth call finds four seats taken and must leave its player untouched.
        foreach (var player in players) car.Pickup(player);

        string[] expected = { "S1", "S2", "S3", "S4" };
        for (int i = 0; i < 4; i++)
        {
            var seat = Assert.IsType<Seat>(players[i].DrivingSeat);
            Assert.Equal(expected[i], seat.SeatID);
            Assert.Equal(expected[i], players[i].LastSeat);
            Assert.Same(players[i], seat.passenger);
            Assert.Same(seat.Transform, players[i].Transform.Parent);
            Assert.False(players[i].controller!.Enabled);
        }
        Assert.True(car.Seats[0].IsDriver);
        Assert.Null(players[4].DrivingSeat);
        Assert.True(players[4].controller!.Enabled);
        // Five calls but four log lines: the refused one must not be reported as a pick-up.
        Assert.Equal(4, track.Engine.Log.Lines.Count(l => l == "Pick up Player"));
    }

    [Fact]
    public void A_passenger_steering_moves_nothing_and_a_full_car_sits_still_on_its_wheels()
    {
        var car = track.Car();
        var players = Players(4);
        track.Run(0.5f);
        foreach (var player in players) car.Pickup(player);
        track.Run(0.5f);
        var parked = car.Transform.Position;

        for (int i = 0; i < 120; i++)
        {
            // Full steering and throttle come from the second seat, frame after frame, so any leak
            // into the wheels would add up to a visible movement over 120 frames.
            players[1].Drive(new Vector2(1, 1), false);
            track.Run(FlatTrack.Frame);
        }

        Assert.False(car.incontrol);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.05f, $"moved to {car.Transform.Position}");
        // The riders' hit boxes ride on the car's body rather than shoving it from inside.
        var body = car.GetComponent<Rigidbody>()!;
        // While seated, the hit boxes must belong to the car's own rigid body; as separate bodies
        // inside the hull they would collide with it and push it about.
        Assert.All(players[0].GetComponentsInChildren<BoxCollider>(), c => Assert.Same(body, c.AttachedRigidbody));
    }

    [Fact]
    public void F_takes_the_driver_out_beside_the_car_on_foot_and_the_same_press_does_not_seat_it_again()
    {
        var car = track.Car();
        var driver = Players(1)[0];
        track.Run(0.5f);
        car.Pickup(driver);
        track.Run(0.5f);
        var seat = car.Seats[0];

        track.Keys.Tap(KeyCode.F);
        track.Engine.Step(FlatTrack.Frame);
        // This stands for the use key reacting to the very press that got the driver out. Without
        // a short refusal, one F would take it out and straight back in.
        car.Pickup(driver);

        Assert.Null(driver.DrivingSeat);
        Assert.Null(seat.passenger);
        Assert.Null(driver.Transform.Parent);
        Assert.True(driver.controller!.Enabled);
        Assert.All(driver.GetComponentsInChildren<BoxCollider>(), c => Assert.Null(c.AttachedRigidbody));
        // Out on the driver's (left) side, clear of the hull, where the seat was along the car.
        var local = car.Transform.InverseTransformPoint(driver.Transform.Position);
        // Measured in the car's own axes, so the result does not depend on its heading: negative X
        // is the left. Closer than 1.15 could touch the hull, and beyond 2.5 would be a jump away
        // from the car.
        Assert.InRange(local.X, -2.5f, -1.15f);
        Assert.Equal(seat.Transform.LocalPosition.Z, local.Z, 2);
        track.Run(1f);
        Assert.True(driver.Motor!.grounded);

        // Over a second has passed since F was pressed, so the refusal must have ended and the
        // same seat be open again.
        track.Run(0.1f);
        car.Pickup(driver);
        Assert.Same(seat, driver.DrivingSeat);
    }

    [Fact]
    public void A_seated_player_using_another_vehicle_stays_seated_and_the_other_vehicle_stays_empty()
    {
        var car = track.Car();
        var other = track.Car(new Vector3(0, 0, 8));
        var driver = Players(1)[0];
        track.Run(0.5f);
        car.Pickup(driver);
        track.Run(0.2f);

        // Accepting this would leave the driver in two seats at once, so the second car has to
        // turn away someone who is already seated.
        other.Pickup(driver);
        track.Run(0.2f);

        Assert.Same(car.Seats[0], driver.DrivingSeat);
        Assert.Same(car.Seats[0].Transform, driver.Transform.Parent);
        Assert.All(other.Seats, s => Assert.Null(s.passenger));
    }

    [Fact]
    public void Getting_out_of_a_seat_with_nothing_around_leaves_the_character_where_the_seat_was()
    {
        // A bare object with a seat and no hull gives the exit nothing to step clear of, so the
        // seat's own position is used.
        var bench = track.Engine.Scene.CreateObject("Bench");
        bench.Transform.Position = new Vector3(5, 0, 5);
        var vehicle = bench.AddComponent<Vehicle>();
        var seatObject = bench.CreateChild("Seat");
        seatObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        var seat = seatObject.AddComponent<Seat>();
        seat.IsDriver = true;
        vehicle.Seats = new[] { seat };
        var player = Players(1)[0];
        track.Run(0.2f);

        vehicle.Pickup(player);
        track.Run(0.2f);
        player.OutVehicle();

        // The bench at (5, 0, 5) plus the seat's offset (0, 1, 0) gives (5, 1, 5). No frame runs
        // after OutVehicle, so gravity has not yet moved the player and an exact comparison works.
        Assert.Equal(new Vector3(5, 1, 5), player.Transform.Position);
        Assert.True(player.controller!.Enabled);
    }
}
