/*
 * Runs the offline game from its start level and checks spawning, saving, death, the spectator,
 * the HUD, the pause menu and the mouse. The constructor loads the level, and each test then
 * advances time with Run or single steps, acts on the player's character or on scripted input, and
 * reads the scene, the recorded GUI calls or the log. Nothing moves between steps, so an action
 * shows its effect only after the engine has been stepped. RecordingSave stands in where a test
 * counts calls to the save.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Content;

/// <summary>Single play in the sandbox, stepped headless as the desktop would run it.</summary>
public sealed class SandboxPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene or input carries
    /// over from one to another.
    /// </summary>
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public SandboxPlayTests()
    {
        GameContent.Register(engine, new LaunchOptions());
        engine.Levels.LoadNow(GameContent.StartLevel);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it follows the scene that is loaded now.
    /// </summary>
    private PlayerManager Players => engine.Scene.FindObjectOfType<PlayerManager>()!;

    /// <summary>
    /// Runs whole frames at 60 a second and drops any fraction: 0.5 seconds is 30 frames.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)(seconds * 60), 1f / 60f);

    [Fact]
    public void Starting_without_options_plays_alone_in_the_sandbox_and_spawns_on_the_ground()
    {
        Run(0.5f);
        Assert.Equal(SandboxLevel.LevelName, engine.Levels.LoadedLevelName);
        var session = engine.Scene.FindObjectOfType<GameManager>()!;
        Assert.True(session.IsPlaying);
        Assert.Equal("0", session.ID);
        var character = Players.playingCharacter;
        Assert.True(character != null, string.Join("\n", engine.Log.Lines));
        Assert.True(MouseLock.IsLocked(engine));
        // Gives the character time to drop onto the floor before its height and grounded state are
        // read.
        Run(1.5f);
        var position = character!.Transform.Position;
        Assert.InRange(position.Y, SandboxLevel.FloorHeight - 0.1f, SandboxLevel.FloorHeight + 0.3f);
        Assert.True(character.Motor!.grounded);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void The_saved_record_is_applied_in_the_frame_after_spawning()
    {
        var save = new RecordingSave();
        Run(0.2f);
        // The save is swapped in before the spawn, so the load it triggers is counted. Loads is
        // still 0 straight after SpawnPlayer and becomes 1 only with the next step.
        Players.Save = save;
        Players.SpawnPlayer("");
        Assert.Equal(0, save.Loads);
        engine.Step(1f / 60f);
        Assert.Equal(1, save.Loads);
        Assert.True(Players.CharacterLoaded);
    }

    [Fact]
    public void A_lethal_fall_kills_leaves_a_ragdoll_for_the_spectator_and_offers_re_spawn()
    {
        Run(1f);
        var character = Players.playingCharacter!;
        var save = new RecordingSave();
        Players.Save = save;
        Run(0.1f);
        // High above the floor, so that the fall itself kills. The four seconds that follow cover
        // the drop and the change to the spectator.
        character.Transform.Position = new Vector3(60, 60, 60);
        Run(4f);
        // The variable still holds its reference; the comparison is true because the type's
        // equality treats a destroyed object as null.
        Assert.True(character == null);
        Assert.True(Players.IsDead);
        Assert.Equal(1, save.Deletes);
        var spectator = engine.Scene.FindObjectOfType<SpectreCamera>()!;
        Assert.True(spectator.IsActive);
        Assert.NotNull(spectator.LookAtObject);
        Assert.Equal(CharacterTemplates.PlayerRagdoll, spectator.LookAtObject!.Name);
        Assert.True(Players.OffersRespawn);
        Assert.False(MouseLock.IsLocked(engine));

        // The button sits centred on a 1280 × 720 screen, top edge on the middle line.
        engine.Screen.SetSize(1280, 720);
        engine.Step(1f / 60f);
        var button = engine.Gui.Calls.Single(c => c.Text == PlayerManager.RespawnCaption);
        Assert.Equal(new Rect(540, 360, 200, 40), button.Rect);
        engine.Gui.ClickAt(button.Rect.Center);
        // The click takes effect while frames run, so the new character is looked for only after
        // stepping.
        engine.StepFrames(2);
        Assert.NotNull(Players.playingCharacter);
    }

    [Fact]
    public void Dying_at_the_foot_of_the_tower_the_spectator_sees_the_body_from_outside_the_walls()
    {
        Run(1f);
        var character = Players.playingCharacter!;
        var tower = engine.Scene.Find("TowerSouth")!.Transform.Position;
        // Places the player 0.6 m from the tower's centre line in z, where a view simply backing
        // away could end up inside a wall.
        character.Transform.Position = new Vector3(tower.X, SandboxLevel.FloorHeight + 0.05f, tower.Z - 0.6f);
        Run(0.2f);
        character.ApplyDamage(1000, Vector3.UnitZ, "", "");
        Run(3f);

        var spectator = engine.Scene.FindObjectOfType<SpectreCamera>()!;
        var body = spectator.LookAtObject!;
        var eye = spectator.Transform.Position;
        // The body's own colliders are left out; anything else within 0.3 m of the eye means the
        // view is touching or inside something solid.
        var solids = engine.Physics.OverlapSphere(eye, 0.3f).Where(c => !c.Transform.IsChildOf(body.Transform));
        Assert.Empty(solids);
        var toBody = spectator.LookAtPosition - eye;
        // The ray ends at the point looked at, so objects beyond the body do not count as blocking
        // it.
        bool blocked = engine.Physics.Raycast(eye, toBody, out var hit, toBody.Length()) && !hit.Transform.IsChildOf(body.Transform);
        Assert.False(blocked, $"{hit.GameObject?.Name} stands between the spectator at {eye} and the body");
    }

    [Fact]
    public void Killed_in_a_crowd_of_zombies_the_spectator_sees_the_body_from_its_distance_from_the_first_frame()
    {
        Run(1f);
        var character = Players.playingCharacter!;
        var at = character.Transform.Position;
        var zombie = engine.Templates.Get(ZombieTemplates.Zombie)!;
        // Round the player and over the place the view backs off to: characters walk about, they are no walls.
        foreach (var offset in new[] { new Vector3(0.9f, 0, 0), new Vector3(-0.9f, 0, 0.3f), new Vector3(0, 0, 1.1f), new Vector3(0.4f, 0, 2.4f), new Vector3(-0.5f, 0, -0.9f) })
            engine.Scene.Instantiate(zombie, at + offset, Quaternion.Identity);
        Run(0.2f);
        character.ApplyDamage(1000, Vector3.UnitZ, "", ZombieTemplates.ZombieTeam);

        var spectator = engine.Scene.FindObjectOfType<SpectreCamera>()!;
        var near = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            engine.Step(1f / 60f);
            // Frames shown by another camera are skipped, so judging begins with the first frame
            // the spectator draws.
            if (engine.Rendering.MainCamera?.GameObject != spectator.GameObject) continue;
            var eye = spectator.Transform.Position;
            float distance = Vector3.Distance(eye, spectator.LookAtPosition);
            if (distance < 2f) near.Add($"frame {frame}: {distance:F2} m from the body at {spectator.LookAtPosition}");
            // Angle between the view direction and the line to the body: 0 is a straight look. The
            // clamp keeps rounding from turning Acos into NaN.
            float away = Rotations.Rad2Deg * MathF.Acos(Math.Clamp(Vector3.Dot(spectator.Transform.Forward, Vector3.Normalize(spectator.LookAtPosition - eye)), -1f, 1f));
            if (away > 20f) near.Add($"frame {frame}: looks {away:F0} degrees away from the body");
        }
        // Had the spectator not taken over, the loop would have skipped its frames and found
        // nothing to report, so its being active is checked as well.
        Assert.True(spectator.IsActive);
        Assert.True(near.Count == 0, string.Join("\n", near.Take(6)));
    }

    /// <summary>
    /// The attacker "self" is replaced by the character's own id. With that id, the food and water
    /// at zero choose between hunger, thirst and both. With no attacker the team decides, and
    /// without a team the death counts as a fall. Player "7" is on the score board as Bob, while
    /// "8" is not, so the line for "8" names nobody.
    /// </summary>
    [Theory]
    [InlineData("", "", 100, 100, DeathCause.Fall)]
    [InlineData("", "zombie", 100, 100, DeathCause.Zombie)]
    [InlineData("", "animal", 100, 100, DeathCause.Animal)]
    [InlineData("self", "", 0, 40, DeathCause.Hunger)]
    [InlineData("self", "", 40, 0, DeathCause.Thirst)]
    [InlineData("self", "", 0, 0, DeathCause.HungerAndThirst)]
    [InlineData("7", "", 100, 100, "You were killed by Bob.")]
    [InlineData("8", "", 100, 100, DeathCause.SomePlayer)]
    public void Under_re_spawn_one_line_says_how_the_character_died(string attacker, string team, int food, int water, string line)
    {
        Run(1f);
        engine.Scene.FindObjectOfType<GameManager>()!.ScoreManage!.UpdatePlayer("7", 0, 0, "Bob", "", true);
        var character = Players.playingCharacter!;
        character.Hungry = food;
        character.Water = water;
        character.ApplyDamage(1000, Vector3.UnitZ, attacker == "self" ? character.ID : attacker, team);
        Run(0.5f);
        Assert.True(Players.OffersRespawn);
        engine.Screen.SetSize(1280, 720);
        engine.Step(1f / 60f);
        var button = engine.Gui.Calls.Single(c => c.Text == PlayerManager.RespawnCaption);
        var said = engine.Gui.Calls.Single(c => c.Text == line);
        // The button spans 360 to 400 on this screen, so the line must start at 400 or lower.
        Assert.True(said.Rect.Y >= button.Rect.Y + button.Rect.Height, "the line sits under the button");
    }

    [Theory]
    [InlineData(100, 100, "")]
    [InlineData(15, 100, "Hungry: find something to eat.")]
    [InlineData(100, 0, "Dying of thirst: you are losing health. Drink something!")]
    public void The_hud_warns_when_food_or_water_runs_low(int food, int water, string warning)
    {
        Run(1f);
        var character = Players.playingCharacter!;
        character.Hungry = food;
        character.Water = water;
        engine.Step(1f / 60f);
        // The empty row stands for a well-fed player and looks for parts of words, so any wording
        // of either warning fails it. The other rows need the exact sentence.
        if (warning.Length == 0) Assert.DoesNotContain(engine.Gui.Calls, c => c.Text.Contains("Hungry") || c.Text.Contains("thirst"));
        else Assert.Contains(engine.Gui.Calls, c => c.Text == warning);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_and_frees_the_pointer_and_resume_locks_it_again()
    {
        var script = new ScriptedInputBackend();
        engine.Input.Backend = script;
        // The pointer is locked only once the character is in play, and the test needs that state
        // to see Escape undo it.
        Run(0.5f);
        Assert.True(MouseLock.IsLocked(engine));

        var ui = new Vornak.Engine.UI.UIDriver(engine);
        script.Tap(KeyCode.Escape);
        engine.StepFrames(2);
        Assert.False(MouseLock.IsLocked(engine));
        ui.Click("Resume");
        Assert.True(MouseLock.IsLocked(engine));
        Assert.Null(ui.Find("Resume"));

        // Resume closed the menu, so it has to be opened again before Disconnect can be clicked.
        script.Tap(KeyCode.Escape);
        engine.StepFrames(2);
        ui.Click("Disconnect");
        engine.StepFrames(3);
        Assert.Equal(MainMenuLevel.LevelName, engine.Levels.LoadedLevelName);
    }

    [Fact]
    public void A_small_mouse_movement_turns_the_view_a_few_degrees()
    {
        var mouse = new ScriptedInputBackend();
        engine.Input.Backend = mouse;
        Run(1f);
        var controller = Players.playingCharacter!.GetComponent<FPSController>()!;
        float before = controller.Yaw;
        mouse.MoveMouseBy(new Vector2(20, 0));
        Run(0.5f);
        // For 20 units of movement this allows 0.1 to 0.25 degrees a unit, and the positive range
        // also fixes the direction of the turn.
        Assert.InRange(controller.Yaw - before, 2f, 5f);
    }

    [Fact]
    public void A_character_removed_without_a_hit_leaves_a_body_that_falls_over()
    {
        // A player who leaves is removed on every other peer the same way: no hit, no push, standing still.
        Run(1f);
        var character = Players.playingCharacter!;
        // Destroyed directly instead of through ApplyDamage, so no hit direction is there to tip
        // the body over.
        engine.Scene.Destroy(character.GameObject);
        engine.Step(1f / 60f);
        var body = engine.Scene.FindObjectsOfType<RagdollReplace>().Single();
        var hips = Bones.Find(body.Transform, HumanoidBones.Hips)!;
        // Up.Y is the cosine of the lean: above 0.95 is within about 18 degrees of upright, and
        // below 0.5 is more than 60 degrees over.
        Assert.True(hips.Up.Y > 0.95f, "the body starts in the living, upright pose");
        Run(4f);
        Assert.True(hips.Up.Y < 0.5f, $"the body still stands (up {hips.Up})");
    }

    /// <summary>
    /// Counts the calls and leaves the character untouched, so a test sees when the game loads or
    /// deletes a record without real data changing the outcome.
    /// </summary>
    private sealed class RecordingSave : Behaviour, IPlayerSave
    {
        public int Loads, Saves, Deletes;
        public void LoadPlayer(CharacterSystem character) => Loads++;
        public void SavePlayer(CharacterSystem character) => Saves++;
        public void DeleteSave() => Deletes++;
    }
}
