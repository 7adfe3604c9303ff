/*
 * Checks the text form of vector lists and the behaviour of a human character over time. The
 * static converters are called directly, while the other tests get a fresh engine and player from
 * Human. Those that depend on timers advance the engine by fixed frame lengths, so the elapsed
 * time is known and no real clock is involved. The caller owns the returned engine and disposes it
 * through a using variable.
 */
using System.Numerics;
using Vornak.Game.Character;

namespace Vornak.Game.Tests.Character;

public class CharacterSystemTests
{
    /// <summary>
    /// The numbers are given flat, three to a vector, because attribute arguments can't hold a
    /// Vector3. In the text a comma separates components and a bar separates vectors; large values
    /// appear in exponent form and must be read back from it.
    /// </summary>
    [Theory]
    [InlineData(new float[0], "")]
    [InlineData(new[] { 0f, 1f, 0f }, "0,1,0")]
    [InlineData(new[] { 1f, 2.5f, -3f, 0f, 0f, 0f }, "1,2.5,-3|0,0,0")]
    [InlineData(new[] { 0.5f, 1e8f, -0.25f }, "0.5,1E+08,-0.25")]
    public void Vector_list_text_round_trips(float[] components, string text)
    {
        var vectors = Enumerable.Range(0, components.Length / 3)
            .Select(i => new Vector3(components[i * 3], components[i * 3 + 1], components[i * 3 + 2])).ToArray();
        Assert.Equal(text, CharacterSystem.ConvertArrayToString(vectors));
        // The empty list is only written, not read back, since the reader throws a FormatException
        // on empty text.
        if (vectors.Length > 0) Assert.Equal(vectors, CharacterSystem.ReadArrayFromString(text));
    }

    [Fact]
    public void Vector_list_reader_ignores_extra_fields_and_rejects_short_or_bad_parts()
    {
        // The fourth field is dropped, and only the first three make the vector.
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, CharacterSystem.ReadArrayFromString("1,2,3,4"));
        Assert.Throws<FormatException>(() => CharacterSystem.ReadArrayFromString(""));
        Assert.Throws<FormatException>(() => CharacterSystem.ReadArrayFromString("1,2"));
        // One bad part fails the whole list, even though the first vector is valid.
        Assert.Throws<FormatException>(() => CharacterSystem.ReadArrayFromString("1,2,3|a,b,c"));
    }

    private static (Engine.Engine Engine, HumanCharacter Character) Human()
    {
        var engine = GameTestEngine.Create();
        var go = engine.Scene.CreateObject("Player");
        // The motor is added before the character, so it is already on the object when the
        // character arrives; the movement tests read it through character.Motor.
        go.AddComponent<CharacterMotor>();
        var character = go.AddComponent<HumanCharacter>();
        return (engine, character);
    }

    [Fact]
    public void Needs_drain_on_their_timers_and_hurt_once_empty()
    {
        var (engine, character) = Human();
        using var _ = engine;
        engine.StepFrames(100, 0.011f); // just over 1 s: the first run of every timer
        Assert.Equal(99, character.Hungry);
        Assert.Equal(99, character.Water);
        engine.StepFrames(1500, 0.01f); // 16.1 s: hunger twice, thirst twice
        Assert.Equal(98, character.Hungry);
        Assert.Equal(98, character.Water);

        // With hunger at zero, 300 frames of 0.01 s cost 3 points, one for each second.
        character.Hungry = 0;
        int hp = character.HP;
        engine.StepFrames(300, 0.01f);
        Assert.Equal(hp - 3, character.HP);
        // With both needs empty the losses add up: 2 seconds at two points each take 4 more, 7 in
        // all.
        character.Water = 0;
        engine.StepFrames(200, 0.01f);
        Assert.Equal(hp - 7, character.HP);
    }

    [Fact]
    public void Food_above_the_maximum_holds_until_the_next_frame()
    {
        var (engine, character) = Human();
        using var _ = engine;
        engine.Step(0.01f);
        character.Hungry = 95;
        character.Eating(10);
        // Eating adds the full amount, 95 + 10 = 105, and the cut to 100 comes from the
        // character's frame update. Code that reads the value in between sees more than the
        // maximum.
        Assert.Equal(105, character.Hungry);
        engine.Step(0.01f);
        Assert.Equal(100, character.Hungry);
    }

    [Fact]
    public void Replicated_transform_halves_the_remaining_difference_and_a_seat_keeps_the_position()
    {
        var (engine, character) = Human();
        using var _ = engine;
        character.Transform.Position = Vector3.Zero;
        // Each call covers half the remaining distance: from 0 to 4, then from 4 to 6.
        character.UpdateTransform(new Vector3(8, 0, 0), Quaternion.Identity, Vector3.Zero);
        character.UpdateTransform(new Vector3(8, 0, 0), Quaternion.Identity, Vector3.Zero);
        Assert.Equal(6f, character.Transform.Position.X, 4);

        var seat = engine.Scene.CreateObject("Seat");
        character.Transform.SetParent(seat.Transform);
        var before = character.Transform.Position;
        // Once the character has a parent the incoming position is ignored, but the velocity is
        // still handed to the motor.
        character.UpdateTransform(new Vector3(100, 0, 0), Quaternion.Identity, Vector3.UnitX);
        Assert.Equal(before, character.Transform.Position);
        Assert.Equal(Vector3.UnitX, character.Motor!.OjectVelocity);
    }

    /// <summary>
    /// The speed is scaled by the distance and capped at full: 0.5 units away gives half of
    /// MoveSpeedMax, 10 units gives all of it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]   // inside one unit: slower in proportion
    [InlineData(10f, 1f)]      // far: full speed
    public void Move_to_position_slows_down_near_the_target(float distance, float speedFraction)
    {
        var (engine, character) = Human();
        using var _ = engine;
        character.Sprint = true;
        character.MoveToPosition(character.Transform.Position + new Vector3(distance, 0, 0));
        Assert.Equal(character.MoveSpeedMax * speedFraction, character.Motor!.inputMoveDirection.Length(), 4);
    }

    [Fact]
    public void Move_to_a_point_straight_above_neither_moves_nor_turns()
    {
        var (engine, character) = Human();
        using var _ = engine;
        var rotation = character.Transform.Rotation;
        // A target straight above leaves no horizontal direction to walk or face, so the move
        // input stays zero and the rotation is kept.
        character.MoveToPosition(character.Transform.Position + new Vector3(0, 5, 0));
        Assert.Equal(Vector3.Zero, character.Motor!.inputMoveDirection);
        Assert.Equal(rotation, character.Transform.Rotation);
    }

    [Fact]
    public void Attack_animation_keeps_the_kind_only_through_the_first_form()
    {
        var (engine, character) = Human();
        using var _ = engine;
        character.AttackAnimation(3);
        Assert.Equal(3, character.AttackType);
        // AttackTo is given 5 but leaves AttackType alone, so the 3 set by AttackAnimation
        // remains.
        character.AttackTo(Vector3.UnitZ, 5);
        Assert.Equal(3, character.AttackType);
    }
}
