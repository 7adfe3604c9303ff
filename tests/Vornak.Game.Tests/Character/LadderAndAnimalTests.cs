/*
 * Runs the registered player and animal templates on a flat ground whose top lies at height 0. The
 * constructor registers the templates and builds that ground, and the tests then place their own
 * objects, let them settle for about half a second and drive them through their public calls.
 * Results are read from positions, hit points and the motor's input direction.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Input;

namespace Vornak.Game.Tests.Character;

/// <summary>The real templates: a player climbing a ladder volume, an animal biting what stands before it and walking on afterwards.</summary>
public sealed class LadderAndAnimalTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public LadderAndAnimalTests()
    {
        CharacterTemplates.Register(engine);
        var ground = engine.Scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Whole frames at 60 per second, the fraction dropped: 0.5 s is 30 frames.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)(seconds * 60), 1f / 60f);

    [Fact]
    public void Forward_input_inside_a_ladder_volume_climbs_and_backward_input_climbs_down()
    {
        var ladder = engine.Scene.CreateObject("Ladder");
        ladder.Transform.Position = new Vector3(0, 0, 2);
        var volume = ladder.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1.2f, 8f, 1.2f);
        // The centre offset lifts the 8 unit high volume so that it spans heights 0 to 8 and
        // depths 1.4 to 2.6. The wall behind it begins at depth 3.
        volume.Center = new Vector3(0, 4f, 0);
        ladder.AddComponent<Ladder>();
        var wall = engine.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 4, 3.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 8, 0.4f);

        var player = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Player)!, new Vector3(0, 0.05f, 0));
        var controller = player.GetComponent<FPSController>()!;
        MouseLock.Set(engine, true);
        Run(0.5f);
        float start = player.Transform.Position.Y;

        // Three seconds cover both the walk from depth 0 into the volume and the climb, so the
        // required rise is only 1.5 units.
        for (int i = 0; i < 180; i++)
        {
            controller.Move(Vector3.UnitZ);
            engine.Step(1f / 60f);
        }
        float top = player.Transform.Position.Y;
        Assert.True(top > start + 1.5f, $"climbed from {start} to {top}");

        for (int i = 0; i < 60; i++)
        {
            controller.Move(-Vector3.UnitZ);
            engine.Step(1f / 60f);
        }
        Assert.True(player.Transform.Position.Y < top - 0.4f);
    }

    [Fact]
    public void An_animal_bite_hurts_the_player_in_front_and_holds_the_animal_until_the_bite_is_over()
    {
        var player = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Player)!, new Vector3(0, 0.05f, 1.2f));
        var animal = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Animal)!, new Vector3(0, 0.05f, 0)).GetComponent<AnimalCharacter>()!;
        Run(0.6f);
        Assert.True(animal != null, "the animal survived its drop onto the ground");
        var human = player.GetComponent<HumanCharacter>()!;
        int before = human.HP;

        // The bite lands within the call, as no frame runs before the hit points are compared.
        animal.DoAttack();
        Assert.True(human.HP < before, "the bite reached a hit mark");
        animal.PlayAttackAnimation(true, 0);
        // A multiplier of 0 wipes out the move order given next, which is how the attack holds the
        // animal in place. After a second it must be back at 1, or the animal would stay rooted.
        Assert.Equal(0f, animal.spdMovAtkMult);
        animal.MoveTo(Vector3.UnitZ);
        Assert.Equal(Vector3.Zero, animal.Motor!.inputMoveDirection);

        Run(1f);
        Assert.Equal(1f, animal.spdMovAtkMult);
        animal.MoveTo(Vector3.UnitZ);
        Assert.NotEqual(Vector3.Zero, animal.Motor!.inputMoveDirection);
    }
}
