/*
 * Drives the zombie land level in a headless engine and checks what a lone player meets there: the
 * range, the supplies, the spawners, the horde and the rifle. xUnit builds a new instance for each
 * test, so the constructor loads the level afresh and Dispose ends the engine. Tests then find the
 * player through PlayerManager, place creatures or move the player, and advance simulated time
 * with Run or single steps. Nothing happens between those calls, so a result is read only after
 * enough frames have been stepped.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Session;
using Vornak.Game.World;

namespace Vornak.Game.Tests.Content;

/// <summary>The zombie land started alone, the way "--play zombieland" starts it.</summary>
public sealed class ZombielandTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    /// <summary>
    /// Content is registered before the start level loads, because the launch options given there
    /// name the level to go on to. The 60 frames are one simulated second in which that level and
    /// its player must appear; the tests dereference playingCharacter without a null check.
    /// </summary>
    public ZombielandTests()
    {
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(60, 1f / 60f);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_player_alone_spawns_at_the_range_holding_the_rifle_with_targets_and_loot_in_front()
    {
        Assert.Equal(ZombielandLevel.LevelName, engine.Levels.LoadedLevelName);
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        Assert.IsType<FPSWeaponEquipment>(player.inventory!.FPSEquipment);
        Assert.NotNull(ItemManager.Find(engine));

        // Characters and vehicles are damage managers too, so they are filtered out to leave the
        // targets alone.
        var targets = engine.Scene.FindObjectsOfType<DamageManager>().Where(d => d is not CharacterSystem and not Vornak.Game.Vehicles.Vehicle).ToArray();
        // Compared in order, so TargetDistances has to be ascending, and a target's world z has to
        // equal its listed distance.
        Assert.Equal(ZombielandLevel.TargetDistances, targets.Select(t => t.Transform.Position.Z).OrderBy(z => z));
        // The range's own loot lies beside the firing line, with the supplies and what the loot spawners scatter.
        var loot = engine.Scene.FindObjectsOfType<ItemData>().Where(i => i.Transform.Position.Z > 1f && i.Transform.Position.Z < 2f && MathF.Abs(i.Transform.Position.X) < 5f)
            .Select(i => i.ItemName).OrderBy(n => n);
        // The match is exact: sorted by name, with both pieces of wood counted. One more item in
        // the strip between z 1 and 2, within 5 m of the centre line, fails it.
        Assert.Equal(new[] { "Hat", "Rifle Ammo", "Shotgun", "Shotgun Shells", "Wood", "Wood" }, loot);
        Assert.All(engine.Scene.FindObjectsOfType<ItemData>(), i => Assert.StartsWith("VK", i.ItemID));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    /// <summary>
    /// Turns seconds into whole frames of 1/60 s, so 31 s is 1860 frames and 0.1 s is 6. Rounding
    /// matters because a float product can fall just short of a whole number, and the cast alone
    /// would then drop a frame.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)MathF.Round(seconds * 60f), 1f / 60f);

    [Fact]
    public void Walking_toward_a_spawner_brings_up_to_ten_zombies_in_about_thirty_seconds()
    {
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        var spawner = engine.Scene.Find("ZombieSpawnerEast")!.GetComponent<EnemySpawner>()!;
        Run(5f);
        // Five seconds at the player's own spawn bring nobody, which shows that the zombies
        // counted later come from moving near the spawner.
        Assert.Empty(spawner.Spawned);

        var near = ZombielandSurvival.EastSpawner - new Vector3(20f, 0, 0);
        // The height is sampled at the new x and z because the ground there need not be level with
        // the spawner; the extra 0.1 m starts the feet just above it.
        player.Transform.Position = new Vector3(near.X, ZombielandLevel.GroundHeight(near.X, near.Z) + 0.1f, near.Z);
        player.GetComponent<CharacterController>()!.Enabled = false;
        // Bites of one's own team do nothing: the player lives to see them all come.
        player.Team = ZombieTemplates.ZombieTeam;
        Run(31f);
        // Counts live entries only, since the list may still hold zombies that have been
        // destroyed.
        Assert.Equal(ZombielandSurvival.ZombiesPerSpawner, spawner.Spawned.Count(z => z != null));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void A_player_walks_straight_through_the_supplies_lying_by_the_firing_line()
    {
        var keys = new Vornak.Engine.Input.ScriptedInputBackend();
        engine.Input.Backend = keys;
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        // The z filter picks a crate lying between -1.7 and -0.7, in the row by the firing line,
        // and passes over crates elsewhere in the level.
        var crate = engine.Scene.FindObjectsOfType<ItemData>().First(i => i.ItemName == "Wooden Crate" && MathF.Abs(i.Transform.Position.Z + 1.2f) < 0.5f);
        player.Transform.Position = new Vector3(crate.Transform.Position.X, crate.Transform.Position.Y + 0.3f, crate.Transform.Position.Z - 1.5f);
        Run(0.5f);
        // DeltaAngle wraps round the circle, so a heading of 359.5 degrees counts as half a degree
        // off; a plain subtraction would fail it.
        Assert.True(MathF.Abs(MathX.DeltaAngle(player.Transform.EulerAngles.Y, 0f)) < 1f, "the player faces along +z, across the row");

        keys.Hold(Vornak.Engine.Input.KeyCode.W);
        Run(2f);
        keys.Release(Vornak.Engine.Input.KeyCode.W);
        // From 1.5 m behind the crate to 1 m past it is 2.5 m, so two seconds suffice at any pace
        // above 1.25 m/s.
        Assert.True(player.Transform.Position.Z > crate.Transform.Position.Z + 1f, $"the crate's row held the player back at {player.Transform.Position}");
        Assert.True(EngineObject.Alive(crate), "walking through loot does not pick it up");
    }

    [Fact]
    public void Supplies_crates_deer_and_the_sleeping_horde_are_in_place_and_the_ground_takes_placed_things()
    {
        var names = engine.Scene.FindObjectsOfType<ItemData>().Select(i => i.ItemName).ToArray();
        Assert.True(names.Count(n => n == "Grenade") >= 3, "three grenades by the firing line");
        Assert.Contains("Wooden Crate", names);
        Assert.Contains("Canned Food", names);
        // Enough to fell a tree and put up a first building without crafting.
        Assert.Contains("Axe", names);
        Assert.Contains("Foundation", names);
        Assert.Contains("Wall", names);
        Assert.Equal(2, engine.Scene.FindObjectsOfType<AnimalCharacter>().Length);
        var horde = engine.Scene.FindObjectsOfType<AICharacterController>().Where(a => a.UseMassiveController && a.character is HumanCharacter).ToArray();
        // The count comes before Assert.All, which would pass on an empty array.
        Assert.Equal(6, horde.Length);
        Assert.All(horde, a => Assert.False(a.character!.OnUpdate));
        Assert.NotNull(engine.Scene.Find("Terrain")!.GetComponent<PlacingArea>());
        Assert.DoesNotContain(engine.Scene.Objects, o => o.Name.StartsWith("ObjectSpawn", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zombie_walks_up_to_a_player_standing_where_the_paths_were_laid_and_bites()
    {
        // The paths are laid with the player already standing at the spawn: its hit boxes must not wall it off.
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        // Eight metres straight ahead of the player, so the zombie has to cover real ground before
        // it can bite.
        var at = player.Transform.Position + player.Transform.Forward * 8f + new Vector3(0, 0.1f, 0);
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, at, Quaternion.Identity).GetComponent<HumanCharacter>()!;
        int full = player.HP;
        float nearest = float.MaxValue;
        // At most 600 frames, or ten seconds, ending at the first loss of health. Stepping singly
        // lets the closest approach be sampled after each frame.
        for (int frame = 0; frame < 600 && player.HP == full; frame++)
        {
            engine.Step(1f / 60f);
            nearest = MathF.Min(nearest, Vector3.Distance(zombie.Transform.Position, player.Transform.Position));
        }
        // Checked before the bite, so a zombie that was blocked on its way fails with its
        // distance, apart from one that arrived but did no harm.
        Assert.True(nearest <= zombie.PrimaryWeaponDistance, $"the zombie came no nearer than {nearest:0.00} m");
        Assert.True(player.HP < full, "within ten seconds it bites");
    }

    [Fact]
    public void A_horde_pressing_round_the_player_stays_on_its_feet_instead_of_climbing_onto_itself_or_flying()
    {
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        var horde = new List<HumanCharacter>();
        for (int i = 0; i < 80; i++)
        {
            // Integer division makes i / 16 the ring number, 0 to 4. Each ring holds 16 zombies,
            // lies 1.6 m further out and is turned one radian more, so they don't line up: i = 17
            // is in ring 1, at radius 9.6 m. The outermost ring is at 14.4 m.
            float angle = i * MathF.Tau / 16 + i / 16, radius = 8f + i / 16 * 1.6f;
            var at = player.Transform.Position + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius + new Vector3(0, 0.1f, 0);
            horde.Add(engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, at, Quaternion.Identity).GetComponent<HumanCharacter>()!);
        }
        float feet = player.Transform.Position.Y, highest = float.MinValue;
        for (int frame = 0; frame < 900; frame++)
        {
            // Health is refilled before each step so that the player outlives the 15 seconds of
            // pressing.
            player.HP = player.HPmax;
            engine.Step(1f / 60f);
            foreach (var zombie in horde) highest = MathF.Max(highest, zombie.Transform.Position.Y - feet);
        }
        // One standing on another's head is 1.75 m up and more; a crowd that climbed itself stood 8 m high, and
        // capsules lifted out of the press were flung 10 m. Jostled, one may hop a metre.
        Assert.True(highest < 1.6f, $"a zombie stood {highest:0.00} m above the player's feet");
        // Guards the height check, which would also pass if the horde had stayed where it was
        // placed.
        Assert.True(horde.Count(z => Vector3.Distance(z.Transform.Position, player.Transform.Position) < 5f) >= 20, "the horde came up to the player");
    }

    [Fact]
    public void One_magazine_of_body_hits_from_the_starter_rifle_fells_three_zombies()
    {
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        var rifle = Assert.IsType<FPSWeaponEquipment>(player.inventory!.FPSEquipment);
        var eye = player.Transform.Position + new Vector3(0, 1.6f, 0);
        // Counted across all three zombies and not reset between them, so the limit of 90 in the
        // loop is shared too. DoDamage is called directly instead of firing the weapon, which is
        // why the rounds are tallied here.
        int rounds = 0;
        for (int i = 0; i < 3; i++)
        {
            var foot = player.Transform.Position + player.Transform.Forward * 8f;
            var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, foot, Rotations.LookRotation(-player.Transform.Forward, Vector3.UnitY))
                .GetComponent<CharacterSystem>()!;
            // With its AI off the zombie stays put, so the aim computed once below holds for all
            // the rounds fired at it.
            zombie.GetComponent<AICharacterController>()!.Enabled = false;
            Run(0.2f);
            var body = zombie.Transform.Position + new Vector3(0, zombie.GetComponent<CharacterController>()!.Center.Y, 0);
            var aim = new[] { Vector3.Normalize(body - eye) };
            // The variable is never reassigned, so this test ends the loop only because comparing
            // a destroyed engine object with null yields true. An "is null" pattern would not see
            // the destruction.
            while (zombie != null && rounds < 90)
            {
                player.DoDamage(eye, aim, rifle.Damage, rifle.Distance, rifle.MaxPenetrate, player.ID, player.Team);
                rounds++;
                Run(0.1f);
            }
            Assert.True(zombie == null, $"zombie {i + 1} stands after {rounds} rounds");
        }
        Assert.True(rounds <= rifle.ClipSize, $"{rounds} rounds for three zombies");
    }

    [Theory]
    [InlineData(ZombieTemplates.Zombie)]
    [InlineData(ZombieTemplates.Wolf)]
    [InlineData(ZombieTemplates.Deer)]
    public void The_starter_rifle_wounds_and_kills_zombies_and_animals_in_front_of_the_player(string kind)
    {
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        var rifle = Assert.IsType<FPSWeaponEquipment>(player.inventory!.FPSEquipment);
        var eye = player.Transform.Position + new Vector3(0, 1.6f, 0);
        var foot = player.Transform.Position + player.Transform.Forward * 6f;
        var creature = engine.Scene.Instantiate(engine.Templates.Get(kind)!, foot, Rotations.LookRotation(-player.Transform.Forward, Vector3.UnitY))
            .GetComponent<CharacterSystem>()!;
        // Keeps the creature from walking out of the fixed line of aim; the half second after it
        // lets the body settle before its position is read.
        creature.GetComponent<AICharacterController>()!.Enabled = false;
        Run(0.5f);
        var body = creature.Transform.Position + new Vector3(0, creature.GetComponent<CharacterController>()!.Center.Y, 0);
        var aim = new[] { Vector3.Normalize(body - eye) };

        player.DoDamage(eye, aim, rifle.Damage, rifle.Distance, rifle.MaxPenetrate, player.ID, player.Team);
        // No frame is stepped in between, so the damage has to be applied within the DoDamage call
        // itself.
        Assert.True(creature.HP < creature.HPmax, "the first round wounds it");
        // Up to thirty rounds follow the first, each with six frames after it in which a dead
        // creature can be removed; the loop stops once it is gone.
        for (int round = 0; round < 30 && creature != null; round++)
        {
            player.DoDamage(eye, aim, rifle.Damage, rifle.Distance, rifle.MaxPenetrate, player.ID, player.Team);
            Run(0.1f);
        }
        Assert.True(creature == null, "thirty rounds kill it");
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
