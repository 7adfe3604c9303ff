/*
 * Plays bites and swings on real templates over a flat ground and compares the players' HP before
 * and after. The constructor registers the game content first, since the players, the animal and
 * the zombie are all instantiated from templates. One test calls the attack directly, the other
 * steps frames and times the zombie's own swing.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.World;

namespace Vornak.Game.Tests.Character;

/// <summary>What one bite or swing costs: one hit per character in reach, after a wind-up a player can see coming.</summary>
public sealed class BiteTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public BiteTests()
    {
        GameContent.Register(engine);
        var ground = engine.Scene.CreateObject("Ground");
        ground.Tag = ZombieTemplates.SceneTag;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The cast drops a part of a frame, so the time run can be up to one frame short.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)(seconds * 60), 1f / 60f);

    private HumanCharacter Player(Vector3 at)
    {
        var human = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Player)!, at).GetComponent<HumanCharacter>()!;
        return human;
    }

    [Fact]
    public void A_bite_costs_each_player_in_reach_one_hit_however_many_of_their_colliders_it_reaches()
    {
        // Capsule, body and head of both players lie inside the bite's sphere.
        var near = Player(new Vector3(-0.3f, 0.05f, 1.1f));
        var other = Player(new Vector3(0.4f, 0.05f, 1.2f));
        var animal = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Animal)!, new Vector3(0, 0.05f, 0)).GetComponent<AnimalCharacter>()!;
        Run(0.6f);
        // Calls still pending on the players are cancelled before HP is read, so that no timed
        // call shifts the numbers.
        foreach (var human in new[] { near, other }) human.CancelInvoke();
        int[] before = { near.HP, other.HP };

        animal.DoAttack();

        // A single hit costs the plain damage or, on the head, the multiplied damage cut to an
        // int. Adding up several colliders would cost more than either.
        var oneHit = new[] { animal.Damage, (int)(animal.Damage * CharacterTemplates.HeadDamageMult) };
        Assert.Contains(before[0] - near.HP, oneHit);
        Assert.Contains(before[1] - other.HP, oneHit);
    }

    [Fact]
    public void A_zombie_winds_up_before_it_hits_and_a_player_who_steps_back_in_time_is_not_hit()
    {
        var player = Player(new Vector3(0, 0.05f, 1.3f));
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, new Vector3(0, 0.05f, 0));
        var ai = zombie.GetComponent<AICharacterController>()!;
        ai.BrutalMode = true;
        Run(0.3f);
        player.CancelInvoke();
        int full = player.HP;

        float startedAt = -1f, hitAt = -1f;
        // Waits at most 240 frames, which is 4 seconds, and stops at the first loss of HP. The
        // start is noted only once, so the difference spans a single wind-up.
        for (int frame = 0; frame < 240 && hitAt < 0f; frame++)
        {
            engine.Step(1f / 60f);
            if (startedAt < 0f && ai.WindingUp) startedAt = engine.Time.Now;
            if (player.HP < full) hitAt = engine.Time.Now;
        }
        Assert.True(startedAt >= 0f && hitAt >= 0f, $"wind-up at {startedAt}, hit at {hitAt}");
        // The lower margin is a little over one frame of 0.017 s, the upper one six frames.
        Assert.InRange(hitAt - startedAt, ai.AttackWindUp - 0.02f, ai.AttackWindUp + 0.1f);

        // The next swing: step away while it winds up, and it lands on nothing.
        int after = player.HP;
        for (int frame = 0; frame < 240 && !ai.WindingUp; frame++) engine.Step(1f / 60f);
        Assert.True(ai.WindingUp);
        player.Transform.Position += new Vector3(0, 0, 6f);
        // Twice the wind-up and a bit more lets the swing that has begun run out completely.
        Run(ai.AttackWindUp * 2f + 0.2f);
        Assert.Equal(after, player.HP);
        Assert.False(ai.WindingUp);
    }
}
