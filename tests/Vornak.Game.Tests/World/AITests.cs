/*
 * Drives the AI controllers in one offline engine per test, built with a fixed seed. The helpers
 * place a bare AI or a tagged player object and step simulated seconds; a test sets fields, runs,
 * then reads the target, state, patrol point or attack times. The bare AIs carry a character that
 * records attacks instead of animating them. The later tests register the character and zombie
 * templates, lay a ground box and instantiate a whole zombie on it.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.World;

namespace Vornak.Game.Tests.World;

/// <summary>The AI's choices offline: whom it hunts, when it bites, where it patrols, and how long it lasts alone.</summary>
public sealed class AITests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create(seed: 3);

    public void Dispose() => engine.Dispose();

    private sealed class CountingCharacter : CharacterSystem
    {
        /// <summary>
        /// Holds the engine time of each attack in call order, so subtracting neighbours gives the
        /// spacing between attacks.
        /// </summary>
        public readonly List<float> Attacks = new();
        /// <summary>
        /// Replaces the animation without calling the base, so an attack leaves only a timestamp.
        /// Calls that end an attack, with attacking false, are not counted.
        /// </summary>
        public override void PlayAttackAnimation(bool attacking, int attacktype)
        {
            if (attacking) Attacks.Add(Time.Now);
        }
    }

    /// <summary>
    /// The character is added before the controller, so it is already on the object when the
    /// controller arrives. A weapon distance of 2 puts the player that the attack test places at
    /// 1.5 within reach.
    /// </summary>
    private (AICharacterController Ai, CountingCharacter Character) Ai(Vector3 at)
    {
        var go = engine.Scene.CreateObject("ai");
        go.Transform.Position = at;
        var character = go.AddComponent<CountingCharacter>();
        character.PrimaryWeaponDistance = 2f;
        var ai = go.AddComponent<AICharacterController>();
        return (ai, character);
    }

    /// <summary>
    /// A tag and a position are enough to be prey, because the AI picks targets by tag; the object
    /// has no health and no collider.
    /// </summary>
    private GameObject Player(Vector3 at)
    {
        var go = engine.Scene.CreateObject("player");
        go.Tag = "Player";
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// Turns seconds into frames at sixty a second, so 0.1 gives 6 and 29.5 gives 1770. Rounding
    /// keeps a product that lands just under a whole number from losing a frame.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// 15 and 25 lie on either side of the pursuit distance. The third row repeats 25 with only the
    /// rush flag changed, so the flag alone can explain the different result.
    /// </summary>
    [Theory]
    [InlineData(15f, false, true)]
    [InlineData(25f, false, false)]
    [InlineData(25f, true, true)]
    public void A_player_is_acquired_within_the_pursuit_distance_or_at_any_distance_in_rush_mode(float distance, bool rush, bool acquired)
    {
        var (ai, _) = Ai(Vector3.Zero);
        ai.RushMode = rush;
        var player = Player(new Vector3(distance, 0, 0));
        Run(0.1f);
        Assert.Equal(acquired, ai.ObjectTarget == player);
    }

    [Fact]
    public void Of_two_players_the_nearer_becomes_the_target()
    {
        var (ai, _) = Ai(Vector3.Zero);
        // The farther player is created first, so a search that simply kept the first one in
        // creation order would fail here.
        Player(new Vector3(0, 0, 8));
        var near = Player(new Vector3(5, 0, 0));
        Run(0.1f);
        Assert.Equal(near, ai.ObjectTarget);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(3, false, false)]
    [InlineData(2, true, true)]
    public void A_target_in_reach_is_attacked_at_most_every_half_second_in_the_aggressive_state_or_in_brutal_mode(int state, bool brutal, bool attacks)
    {
        var (ai, character) = Ai(Vector3.Zero);
        ai.BrutalMode = brutal;
        Player(new Vector3(1.5f, 0, 0));
        Run(0.1f);
        Assert.NotNull(ai.ObjectTarget);
        // State and time are forced only after the target is held, so the frames spent acquiring
        // it cannot overwrite them.
        ai.aiState = state;
        ai.aiTime = 100_000;
        // Forgets attacks made in the first six frames, before the state was forced.
        character.Attacks.Clear();
        Run(3f);
        if (!attacks)
        {
            Assert.Empty(character.Attacks);
            return;
        }
        // Gaps of just over half a second take about 31 frames. In 180 frames that allows six
        // attacks if the first comes at once (frames 1, 32, 63, 94, 125, 156), and five if one
        // made shortly before the run delays it.
        Assert.InRange(character.Attacks.Count, 5, 6);
        for (int i = 1; i < character.Attacks.Count; i++) Assert.True(character.Attacks[i] - character.Attacks[i - 1] > 0.5f);
    }

    [Fact]
    public void A_target_stepping_beyond_reach_is_dropped_for_a_patrol_point_near_the_spawn_point()
    {
        var spawn = new Vector3(3, 0, -4);
        var (ai, _) = Ai(spawn);
        var player = Player(spawn + new Vector3(10, 0, 0));
        Run(0.1f);
        Assert.Equal(player, ai.ObjectTarget);
        // Starting from state 0 means that the 1 read below must come from losing the target.
        ai.aiState = 0;
        ai.aiTime = 100_000;
        // The player moves from 10 units, where it was acquired, to 21, just past what the AI will
        // follow.
        player.Transform.Position = spawn + new Vector3(21, 0, 0);
        Run(0.1f);
        Assert.Null(ai.ObjectTarget);
        Assert.Equal(1, ai.aiState);
        // The patrol point lies in a square reaching 10 units each way from the spawn point: X
        // from -7 to 13, Z from -14 to 6, with the height unchanged.
        Assert.InRange(ai.PositionTarget.X, spawn.X - 10, spawn.X + 10);
        Assert.InRange(ai.PositionTarget.Z, spawn.Z - 10, spawn.Z + 10);
        Assert.Equal(spawn.Y, ai.PositionTarget.Y);
    }

    [Fact]
    public void Without_tags_to_hunt_the_AI_only_patrols()
    {
        var (ai, _) = Ai(Vector3.Zero);
        ai.TargetTag = Array.Empty<string>();
        // At one unit the player is far inside the pursuit distance, so only the empty tag list
        // can explain the missing target.
        Player(new Vector3(1, 0, 0));
        Run(1f);
        Assert.Null(ai.ObjectTarget);
        Assert.InRange(ai.PositionTarget.X, -10, 10);
    }

    /// <summary>
    /// The second row sits exactly on the limit of 20 and must stay asleep, which pins the
    /// comparison as strict.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(20f, false)]
    public void The_crowd_controller_wakes_only_AIs_a_player_is_strictly_within_reach_of_and_turns_them_to_it(float distance, bool awake)
    {
        engine.Scene.CreateObject("Crowd").AddComponent<MassiveAIController>();
        var (ai, character) = Ai(Vector3.Zero);
        ai.UseMassiveController = true;
        var player = Player(new Vector3(distance, 0, 0));
        Run(0.2f);
        Assert.Equal(awake, character.OnUpdate);
        Assert.Equal(awake, ai.ObjectTarget == player);
        // A dot product above 0.99 means facing within about 8 degrees of the player, who stands
        // on the X axis.
        if (awake) Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.UnitX) > 0.99f, $"facing {ai.Transform.Forward}");
    }

    [Fact]
    public void The_older_controller_turns_to_its_prey_by_itself_and_walks_straight_at_it()
    {
        CharacterTemplates.Register(engine);
        ZombieTemplates.Register(engine);
        var ground = engine.Scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, new Vector3(0, 0.05f, 0));
        // The template brings its own controller and navigation agent. Both are switched off so
        // that any turning or walking comes from the older controller added next.
        zombie.GetComponent<AICharacterController>()!.Enabled = false;
        zombie.GetComponent<NavAgent>()!.Enabled = false;
        var old = zombie.AddComponent<AICharacterController_OLD>();
        var player = Player(new Vector3(8, 0, 0));
        Run(0.2f);
        Assert.Equal(player, old.ObjectTarget);
        Assert.True(Vector3.Dot(zombie.Transform.Forward, Vector3.UnitX) > 0.95f, $"facing {zombie.Transform.Forward}");
        Run(2f);
        Assert.True(zombie.Transform.Position.X > 2f, $"walked to {zombie.Transform.Position}");
        Assert.Null(old.nav);
    }

    [Fact]
    public void A_zombie_without_a_target_for_thirty_seconds_dies_and_its_body_goes_three_seconds_later()
    {
        CharacterTemplates.Register(engine);
        ZombieTemplates.Register(engine);
        var ground = engine.Scene.CreateObject("Ground");
        ground.Tag = "scene";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, new Vector3(0, 0.05f, 0));
        // The two runs bracket the lifetime: alive at 29.5 seconds, dead by 30.5.
        Run(29.5f);
        Assert.True(zombie != null, "alive before its lifetime is up");
        Run(1f);
        // The variable is never reassigned; a destroyed object compares equal to null, and that is
        // what is tested.
        Assert.True(zombie == null, "dead after thirty seconds alone");
        Assert.Single(engine.Scene.Roots, o => o.Name.StartsWith(ZombieTemplates.ZombieBody));
        // Even a death in the last frame of the previous run leaves the body only three seconds,
        // which 3.2 covers.
        Run(3.2f);
        Assert.DoesNotContain(engine.Scene.Roots, o => o.Name.StartsWith(ZombieTemplates.ZombieBody));
    }

    [Fact]
    public void A_zombie_hunts_a_player_through_its_navigation_agent_and_bites()
    {
        CharacterTemplates.Register(engine);
        ZombieTemplates.Register(engine);
        var ground = engine.Scene.CreateObject("Ground");
        ground.Tag = "scene";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        // The whole player template is used here, not the bare tagged object, because the bite is
        // read from its health.
        var player = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Player)!, new Vector3(0, 0.05f, 12));
        var human = player.GetComponent<HumanCharacter>()!;
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, new Vector3(0, 0.05f, 0));
        Run(8f);
        Assert.True(Vector3.Distance(zombie.Transform.Position, player.Transform.Position) < 2.5f, $"the zombie came to {zombie.Transform.Position}");
        Assert.True(human.HP < human.HPmax, "bitten");
    }
}
