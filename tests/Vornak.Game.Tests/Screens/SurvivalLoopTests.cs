/*
 * Plays the start level in single play with scripted keys and checks what the player is told: the
 * prompt, the pickup lines, the hit markers and the screen edges. The constructor puts in the
 * scripted input, loads the level, runs it until the player exists and then stops the player's
 * repeating calls. Tests place items with Hang on the line of sight or a Zombie ahead, act through
 * a key tap or a direct damage call, and then step frames. Results are read from the feedback
 * components on the player and from the draw calls the engine recorded. Frames must be stepped
 * after placing or tapping, since prompts, pickups and drawing follow in the frame loop.
 */
using System.Numerics;
using Vornak.Engine.Audio;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Screens;

/// <summary>Single play in the sandbox as a new player meets it: what the crosshair names, what a pickup says, what a fight shows.</summary>
public sealed class SurvivalLoopTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();
    private readonly ScriptedInputBackend keys = new();
    private readonly HumanCharacter player;

    public SurvivalLoopTests()
    {
        // Replaces the input source so that keys.Tap decides which keys the game sees.
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions());
        engine.Levels.LoadNow(GameContent.StartLevel);
        // The player is read on the next line without a null check, so the level first gets 90
        // frames to bring it in.
        Run(1.5f);
        player = (HumanCharacter)engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        // Hunger and thirst stand still, so only the fight changes the hit points.
        player.CancelInvoke();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Turns seconds into whole frames at 60 a second, cutting off any part of a frame: 1.5 seconds
    /// is 90 frames.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)(seconds * 60), 1f / 60f);

    private Transform Eye => player.GetComponent<FPSController>()!.FPSCamera!.Transform;

    private T Feedback<T>() where T : class => player.GetComponent<T>()!;

    /// <summary>A world item hanging in the air with its collider's centre on the view's line, <paramref name="distance"/> ahead, shifted sideways.</summary>
    private ItemData Hang(string template, float distance, float sideways = 0f)
    {
        var kind = engine.Templates.Get(template)!;
        var centre = kind.GetComponent<BoxCollider>()!.Center;
        // Subtracts the collider's centre because a position places the item's origin: with a
        // centre 0.1 above the origin, the item is put 0.1 lower. This holds only without
        // rotation, hence the identity below.
        var at = Eye.Position + Eye.Forward * distance + Eye.Right * sideways - centre;
        var item = engine.Scene.Instantiate(kind, at, Quaternion.Identity).GetComponent<ItemData>()!;
        // Lets physics queries find the new collider at its place before the next frame.
        engine.Physics.SyncTransforms();
        return item;
    }

    private int Held(string template) => player.inventory!.GetItemNum(ItemTemplates.Entry(engine, template));

    [Fact]
    public void The_prompt_names_the_item_under_the_crosshair_and_f_takes_that_one_and_says_so()
    {
        var ammo = Hang(ItemTemplates.RifleAmmo, 2f);
        // Equally far away but 0.45 to the side, so the prompt and the key must go by the line of
        // sight and not just by distance.
        var medkit = Hang(ItemTemplates.Medkit, 2f, sideways: 0.45f);
        engine.StepFrames(2);
        var prompt = Feedback<InteractionPrompt>();
        Assert.Equal("[F] Pick up Rifle Ammo (30)", prompt.Text);
        var drawn = engine.Gui.Calls.Single(c => c.Text == prompt.Text);
        // The text is centred across the screen and starts no more than 80 below its middle.
        Assert.Equal(engine.Gui.ScreenWidth / 2f, drawn.Rect.X + drawn.Rect.Width / 2f, 1);
        Assert.InRange(drawn.Rect.Y - engine.Gui.ScreenHeight / 2f, 0f, 80f);

        int rounds = Held(ItemTemplates.RifleAmmo);
        keys.Tap(KeyCode.F);
        engine.StepFrames(3);
        // The variable still holds its reference, so this is true only because the engine's
        // equality counts a destroyed component as null. Assert.Null compares the bare reference
        // and would not see it.
        Assert.True(ammo == null, "the ammunition under the crosshair was taken");
        Assert.True(medkit != null, "the medkit beside it stays");
        Assert.Equal(rounds + 30, Held(ItemTemplates.RifleAmmo));
        Assert.Contains("+30 Rifle Ammo", Feedback<PickupNotice>().Lines);
        Assert.Contains(engine.Gui.Calls, c => c.Text == "+30 Rifle Ammo");

        // A second box of the same kind adds to the line rather than stacking another.
        Hang(ItemTemplates.RifleAmmo, 2f);
        engine.StepFrames(2);
        keys.Tap(KeyCode.F);
        engine.StepFrames(3);
        // The second box comes while the first line is still up, so 30 + 30 shows as one line.
        Assert.Equal(new[] { "+60 Rifle Ammo" }, Feedback<PickupNotice>().Lines);
        // Waits a little longer than a line's life, counted from the second pickup.
        Run(PickupNotice.LineSeconds + 0.1f);
        Assert.Empty(Feedback<PickupNotice>().Lines);
    }

    [Fact]
    public void What_is_taken_lands_on_a_free_hotbar_key_and_that_key_uses_it()
    {
        // Lowered so that the medkit has something to heal and the rise can be seen.
        player.HP = 50;
        Hang(ItemTemplates.Medkit, 2f);
        engine.StepFrames(2);
        keys.Tap(KeyCode.F);
        engine.StepFrames(3);
        var slot = player.inventory!.Items.Single(c => c.Item!.ItemName == "Medkit");
        // The shortcut is an index from zero; -1 would mean no key and fail here.
        Assert.InRange(slot.Shortcut, 0, Input.QuickKeys.HotbarKeys - 1);
        Assert.Same(slot, player.inventory.GetItemByShortCutIndex(slot.Shortcut));

        var held = player.inventory.collectorAttachedTemp;
        // The number keys follow one another, so index 3 gives Alpha4.
        keys.Tap(KeyCode.Alpha1 + slot.Shortcut);
        Run(1f);
        Assert.True(player.HP > 50, $"health {player.HP}");
        Assert.Equal(0, Held(ItemTemplates.Medkit));
        // Using the medkit by its key must not swap out what the player holds in hand.
        Assert.Same(held, player.inventory.collectorAttachedTemp);
    }

    [Fact]
    public void Beyond_the_hands_reach_the_prompt_says_too_far_and_f_takes_nothing()
    {
        // Five units ahead is near enough to be noticed but too far to take, whereas the other
        // tests take items at two.
        var medkit = Hang(ItemTemplates.Medkit, 5f);
        engine.StepFrames(2);
        Assert.Equal(InteractionPrompt.TooFar, Feedback<InteractionPrompt>().Text);
        int before = Held(ItemTemplates.Medkit);
        keys.Tap(KeyCode.F);
        engine.StepFrames(3);
        Assert.True(medkit != null);
        Assert.Equal(before, Held(ItemTemplates.Medkit));
        Assert.Empty(Feedback<PickupNotice>().Lines);

        // Nothing usable ahead: no line at all.
        engine.Scene.Destroy(medkit.GameObject);
        engine.StepFrames(2);
        Assert.Equal("", Feedback<InteractionPrompt>().Text);
    }

    [Fact]
    public void A_wall_between_the_eye_and_an_item_hides_it_from_the_prompt_and_the_hand()
    {
        var medkit = Hang(ItemTemplates.Medkit, 2.5f);
        // The panel stands at 1.5, between the eye and the medkit at 2.5, and is turned to face
        // the view, so its two by two face covers the line of sight.
        LevelPieces.Solid(engine, "Screen", Eye.Position + Eye.Forward * 1.5f, new Vector3(2, 2, 0.1f), Palette.Wood,
            Rotations.LookRotation(Eye.Forward), isStatic: false);
        engine.Physics.SyncTransforms();
        engine.StepFrames(2);
        Assert.Equal("", Feedback<InteractionPrompt>().Text);
        keys.Tap(KeyCode.F);
        engine.StepFrames(3);
        Assert.True(medkit != null);
    }

    private GameObject Zombie(Vector3 at)
    {
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(ZombieTemplates.Zombie)!, at);
        engine.StepFrames(1);
        return zombie;
    }

    [Fact]
    public void A_shot_that_hits_marks_the_crosshair_a_kill_marks_it_in_red_and_the_zombie_flinches_and_bleeds()
    {
        // Drops the vertical part of the view and restores its length to one, so the zombie stands
        // exactly six units away at the player's own height, whatever the pitch.
        var flat = Vector3.Normalize(new Vector3(Eye.Forward.X, 0, Eye.Forward.Z));
        var zombie = Zombie(player.Transform.Position + flat * 6f);
        var human = zombie.GetComponent<HumanCharacter>()!;
        var combat = Feedback<CombatFeedback>();
        Assert.False(combat.ShowsHitMarker);

        var chest = zombie.Transform.Find("HitBody")!.Position;
        // The direction is worked out from the eye to the body's hit part, so the shot does not
        // depend on where the camera looks. Damage of 10 must wound without killing.
        player.DoDamage(Eye.Position, new[] { Vector3.Normalize(chest - Eye.Position) }, 10, 100f, 1, player.ID, player.Team);
        Assert.True(human.HP < human.HPmax, "the shot reached the zombie");
        Assert.True(combat.ShowsHitMarker);
        Assert.False(combat.ShowsKillMarker);
        Assert.True(zombie.GetComponent<Flinch>()!.IsFlinching);
        Assert.Contains(engine.Scene.Roots, o => o.Name.StartsWith(FeedbackTemplates.BloodPuff, StringComparison.Ordinal));
        engine.StepFrames(1);
        Assert.Contains(engine.Gui.Calls, c => c.Texture?.Name == "HitMarker");
        // Lets the first marker run out, so that the kill marker below can only come from the
        // second shot.
        Run(CombatFeedback.HitMarkerSeconds + 0.05f);
        Assert.False(combat.ShowsHitMarker);

        // Read again because the zombie may have moved while the frames ran.
        chest = zombie.Transform.Find("HitBody")!.Position;
        player.DoDamage(Eye.Position, new[] { Vector3.Normalize(chest - Eye.Position) }, 1000, 100f, 1, player.ID, player.Team);
        Assert.True(combat.ShowsKillMarker);
        Run(0.2f);
        Assert.True(zombie == null, "dead");
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void A_hit_taken_flashes_the_screen_edge_the_attacker_stands_at(float right, float ahead)
    {
        var flat = Vector3.Normalize(new Vector3(Eye.Forward.X, 0, Eye.Forward.Z));
        var side = Vector3.Normalize(new Vector3(Eye.Right.X, 0, Eye.Right.Z));
        // Built from the view's own axes, so right and ahead can be compared directly with
        // DamageSide. For right = -1 the attacker stands on the left, the blow travels right, and
        // EdgeLeft is drawn.
        var attacker = side * right + flat * ahead;
        // The blow travels from the attacker to the player.
        player.ApplyDamage(5, -attacker, "", ZombieTemplates.ZombieTeam);
        var combat = Feedback<CombatFeedback>();
        Assert.True(combat.ShowsDamageFlash);
        Assert.Equal(right, combat.DamageSide.X, 1);
        Assert.Equal(ahead, combat.DamageSide.Y, 1);
        engine.StepFrames(1);
        string edge = right < 0 ? "EdgeLeft" : right > 0 ? "EdgeRight" : ahead > 0 ? "EdgeTop" : "EdgeBottom";
        // Single also proves that no other edge is drawn, which holds because the player is not
        // low on health.
        Assert.Equal(edge, Assert.Single(engine.Gui.Calls, c => c.Texture?.Name.StartsWith("Edge", StringComparison.Ordinal) == true).Texture!.Name);
        Run(CombatFeedback.DamageFlashSeconds + 0.05f);
        Assert.False(combat.ShowsDamageFlash);
    }

    [Fact]
    public void Low_on_health_and_hit_each_screen_edge_is_drawn_once_the_attackers_deepest_and_strongest()
    {
        // Low enough to bring up the rim on every edge before the blow lands.
        player.HP = 10;
        Run(0.5f);
        var side = Vector3.Normalize(new Vector3(Eye.Right.X, 0, Eye.Right.Z));
        // A blow travelling left comes from an attacker on the right, so EdgeRight has both the
        // rim and the flash to show. It must be drawn once, wider and stronger than EdgeLeft, and
        // not twice.
        player.ApplyDamage(1, -side, "", ZombieTemplates.ZombieTeam);
        engine.StepFrames(1);
        var edges = engine.Gui.Calls.Where(c => c.Texture?.Name.StartsWith("Edge", StringComparison.Ordinal) == true).ToList();
        Assert.Equal(new[] { "EdgeBottom", "EdgeLeft", "EdgeRight", "EdgeTop" }, edges.Select(e => e.Texture!.Name).Order());
        var right = edges.Single(e => e.Texture!.Name == "EdgeRight");
        var left = edges.Single(e => e.Texture!.Name == "EdgeLeft");
        Assert.True(right.Rect.Width > left.Rect.Width, $"{right.Rect} against {left.Rect}");
        Assert.True(right.Tint.W > left.Tint.W, $"{right.Tint.W} against {left.Tint.W}");
    }

    /// <summary>
    /// The limit itself does not warn: 25 is silent and 24 warns.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(25, false)]
    [InlineData(24, true)]
    [InlineData(1, true)]
    public void Below_a_quarter_of_the_hit_points_a_red_rim_pulses_with_a_heartbeat(int hp, bool warned)
    {
        player.HP = hp;
        // Two seconds leave time for at least two heartbeats, which the last assertion counts.
        Run(2f);
        var combat = Feedback<CombatFeedback>();
        Assert.Equal(warned, combat.ShowsLowHealth);
        // Four is one draw for each edge. After 120 frames this holds only because the recorded
        // calls are those of the latest frame.
        Assert.Equal(warned ? 4 : 0, engine.Gui.Calls.Count(c => c.Texture?.Name.StartsWith("Edge", StringComparison.Ordinal) == true));
        var audio = (NullAudioBackend)engine.Audio.Backend;
        Assert.Equal(warned, audio.Played.Count(p => p.Clip.Name == "Heartbeat") >= 2);
    }
}
