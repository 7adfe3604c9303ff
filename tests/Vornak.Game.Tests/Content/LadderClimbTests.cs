/*
 * Checks with scripted keys and mouse that the player's character can climb the ladders of the
 * start level. The constructor swaps in the scripted input, loads the level and steps one second
 * so that the character exists. The theory then finds by raycast the surface a ladder leads to,
 * sets the character down in front, turns it with TurnTo and holds W until it stands up there. One
 * engine and one character serve all ladders of a case, so W has to be released before the next
 * one.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Content;

/// <summary>A new player walks up to each ladder of the sandbox holding W and climbs it to the top.</summary>
public sealed class LadderClimbTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine.Engine engine = GameTestEngine.Create();
    private readonly ScriptedInputBackend keys = new();

    public LadderClimbTests()
    {
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions());
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(60, Frame);
    }

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void Holding_forward_towards_a_ladder_climbs_it_onto_what_it_leads_to(float offSquare)
    {
        var character = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        var ladders = engine.Scene.FindObjectsOfType<Ladder>();
        Assert.NotEmpty(ladders);
        foreach (var ladder in ladders)
        {
            var volume = ladder.GetComponent<BoxCollider>()!;
            // Top of the climbing volume above the ladder's foot: a centre at 3 with a height of 6
            // gives 6.
            float climbHeight = volume.Center.Y + volume.Size.Y / 2;
            var foot = ladder.Transform.Position;
            var heading = Rotations.Euler(0, ladder.Transform.EulerAngles.Y + offSquare, 0);
            // The ray falls from 1 above the volume and 1.2 beyond the ladder, so it meets the
            // landing behind it and not the ladder.
            Assert.True(engine.Physics.Raycast(foot + Vector3.UnitY * (climbHeight + 1f) + ladder.Transform.Forward * 1.2f, -Vector3.UnitY, out var top),
                $"{Describe(ladder)} leads onto nothing");

            character.Transform.Position = foot - heading.Rotate(Vector3.UnitZ) * 2.5f + Vector3.UnitY * 0.05f;
            TurnTo(character, ladder.Transform.EulerAngles.Y + offSquare);
            keys.Hold(KeyCode.W);
            // Allows one simulated second per unit of height plus ten: a height of 5 gives about
            // 900 frames.
            int frames = 0, limit = (int)((climbHeight + 10f) / Frame);
            while (!(character.Motor!.grounded && character.Transform.Position.Y > top.Point.Y - 0.1f) && frames++ < limit)
                engine.Step(Frame);
            keys.Release(KeyCode.W);
            // Half a second without W shows that the character stays on top by itself.
            engine.StepFrames(30, Frame);

            var at = character.Transform.Position;
            Assert.True(at.Y > top.Point.Y - 0.1f && character.Motor.grounded,
                $"{offSquare}° off square at {Describe(ladder)}: ended at {at}, the top is {top.Point.Y} on {top.GameObject.Name}");
        }
    }

    private void TurnTo(CharacterSystem character, float yaw)
    {
        for (int i = 0; i < 40; i++)
        {
            // Measures the angle left after each nudge, so the test need not know how far one unit
            // of mouse movement turns the view.
            float left = MathX.DeltaAngle(character.Transform.EulerAngles.Y, yaw);
            if (MathF.Abs(left) < 0.5f) return;
            keys.MoveMouseBy(new Vector2(left * 2f, 0));
            engine.StepFrames(6, Frame);
        }
        Assert.Fail($"could not turn to {yaw}°");
    }

    private static string Describe(Ladder ladder) => $"the ladder at {ladder.Transform.Position}";
}
