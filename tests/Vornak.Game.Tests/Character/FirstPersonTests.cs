/*
 * Checks the numbers behind first-person control: the motor's speed limit and jump speed, the
 * controller's smoothed look and zoom, its squared move input and its angle clamp. Tests that need
 * a controller get one from a shared helper that builds a player with a camera and runs one frame.
 * They then feed input and read the result, stepping where smoothing spreads it over frames.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Rendering;
using Vornak.Game.Character;
using Vornak.Game.Input;

namespace Vornak.Game.Tests.Character;

public class FirstPersonTests
{
    /// <summary>
    /// Sideways the limit is 5 × 1.4 = 7, and forward or backward it is 7 × 1.4 × 1.4 = 13.72. With
    /// a boost of 1 the ellipse is a circle, so the diagonal also gives 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 5f)]
    [InlineData(1.4f, 0f, 0f, 1f, 13.72f)]
    [InlineData(1.4f, 0f, 0f, -1f, 13.72f)]
    [InlineData(1.4f, 1f, 0f, 0f, 7f)]
    [InlineData(1f, 0.7071f, 0f, 0.7071f, 5f)]
    public void Speed_ellipse_takes_the_sprint_boost_twice_forward_and_once_sideways(float boost, float x, float y, float z, float expected)
    {
        using var engine = GameTestEngine.Create();
        var motor = engine.Scene.CreateObject("m").AddComponent<CharacterMotor>();
        motor.boostMults = boost;
        Assert.Equal(expected, motor.MaxSpeedInDirection(new Vector3(x, y, z)), 2);
        Assert.Equal(0f, motor.MaxSpeedInDirection(Vector3.Zero));
        // The rise speed for a height h is sqrt(2 × g × h), so sqrt(32) for 1.6 units means a
        // gravity of 10.
        Assert.Equal(MathF.Sqrt(32f), motor.CalculateJumpVerticalSpeed(1.6f), 4);
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. View part and camera are assigned
    /// before the first step, so that frame already runs with both.
    /// </summary>
    private static (Engine.Engine, FPSController, Camera) Controller()
    {
        var engine = GameTestEngine.Create();
        MouseLock.Set(engine, true);
        var go = engine.Scene.CreateObject("Player");
        go.AddComponent<CharacterMotor>();
        go.AddComponent<HumanCharacter>();
        var view = engine.Scene.CreateObject("view", go.Transform);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        var controller = go.AddComponent<FPSController>();
        controller.FPSViewPart = view.Transform;
        controller.FPSCamera = camera;
        engine.Step(0.01f);
        return (engine, controller, camera);
    }

    /// <summary>
    /// One Aim call keeps acting: the values fit a target that grows by 15 in both frames, giving
    /// 15 / 2 = 7.5 and then 7.5 + (30 - 7.5) / 2 = 18.75.
    /// </summary>
    [Fact]
    public void Look_is_smoothed_by_half_the_remaining_difference_per_frame()
    {
        var (engine, controller, _) = Controller();
        using var _ = engine;
        controller.Aim(new Vector2(1, 0));
        engine.Step(0.01f);
        Assert.Equal(7.5f, controller.Yaw, 3);
        engine.Step(0.01f);
        Assert.Equal(18.75f, controller.Yaw, 3);
        Assert.Equal(18.75f, controller.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Pitch_stops_at_its_limit_and_the_target_does_not_run_past_it()
    {
        var (engine, controller, _) = Controller();
        using var _ = engine;
        controller.Aim(new Vector2(0, 10));
        engine.StepFrames(20, 0.01f);
        Assert.Equal(60f, controller.Pitch, 3);
        // Had the target piled up beyond 60 during the 20 frames, one opposite frame would leave
        // the pitch at the limit.
        controller.Aim(new Vector2(0, -1));
        engine.Step(0.01f);
        Assert.True(controller.Pitch < 60f);
        // Positive pitch looks up.
        Assert.True(controller.FPSViewPart!.Forward.Y > 0f);
    }

    [Fact]
    public void Zoom_halves_sensitivity_and_eases_the_field_of_view()
    {
        var (engine, controller, camera) = Controller();
        using var _ = engine;
        // Half the gap to 20 closes per frame, from 40 to 30 to 25. The second Zoom call with the
        // same value switches zoom off again.
        controller.Zoom(20f);
        engine.Step(0.01f);
        Assert.Equal(30f, camera.FieldOfView, 3);
        engine.Step(0.01f);
        Assert.Equal(25f, camera.FieldOfView, 3);
        Assert.Equal(0.5f, controller.sensitivityXMult, 3);
        controller.Zoom(20f);
        engine.Step(0.01f);
        Assert.Equal(1f, controller.sensitivityXMult);
    }

    /// <summary>
    /// 0.5 squared gives a quarter of the speed, and a length of 2 is held to full speed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 1f)]
    public void Move_input_is_squared_for_fine_control(float inputLength, float speedFraction)
    {
        var (engine, controller, _) = Controller();
        using var _ = engine;
        controller.Move(new Vector3(0, 0, inputLength));
        var character = controller.character!;
        Assert.Equal(character.MoveSpeed * speedFraction, character.Motor!.inputMoveDirection.Length(), 4);
    }

    /// <summary>
    /// -400 + 360 = -40 and 370 - 360 = 10 lie within their limits after the wrap; 70 needs no wrap
    /// and is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -60f, 60f, -40f)]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(70f, -60f, 60f, 60f)]
    public void Clamp_angle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, FPSController.ClampAngle(angle, min, max));
}
