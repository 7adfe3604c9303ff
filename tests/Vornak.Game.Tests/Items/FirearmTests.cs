/*
 * Checks how the rifle fires, reloads, wears out, spreads, aims and draws its label, inside a
 * running engine. Each test gets its own ItemWorld, because xUnit builds the class anew for every
 * test and disposes it afterwards. Input arrives through the scripted backend or by calling the
 * trigger methods directly, then the engine is stepped by whole frames. Results are read from the
 * gun, the inventory slots, the scene or the recorded GUI calls. Effects that belong to an update
 * show only after a step, so the order act, step, assert matters.
 */
using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>The player's rifle, driven through the keyboard-and-mouse controls like a player would.</summary>
public sealed class FirearmTests : IDisposable
{
    private readonly ItemWorld world = new();
    private readonly ScriptedInputBackend input = new();
    private readonly HumanCharacter player;

    public FirearmTests()
    {
        // Scripted keys reach the game only through this backend, so it has to be in place before
        // a test steps a frame.
        world.Engine.Input.Backend = input;
        player = world.Player();
    }

    public void Dispose() => world.Dispose();

    private CharacterInventory Inventory => player.inventory!;
    /// <summary>
    /// Looked up anew on each use, so a test sees whatever is in the hand at that moment; the cast
    /// throws when another kind of equipment is held.
    /// </summary>
    private FPSWeaponEquipment Rifle => (FPSWeaponEquipment)Inventory.FPSEquipment!;
    private ItemData RifleAmmo => world.Kind(ItemTemplates.RifleAmmo);

    /// <summary>Game times of the shots fired while the fire button is held for a while.</summary>
    private List<float> HoldFire(float seconds)
    {
        // A shot is recognised by the loaded count falling across one frame. Two shots in one
        // frame would be listed as one, and a gun whose count does not fall gives an empty list.
        var shots = new List<float>();
        input.Hold(KeyCode.Mouse0);
        for (int i = 0; i < (int)(seconds / ItemWorld.Frame); i++)
        {
            int before = Rifle.Ammo;
            world.Engine.Step(ItemWorld.Frame);
            if (Rifle.Ammo < before) shots.Add(world.Engine.Time.Now);
        }
        // The release gets a frame of its own, so the gun sees the button up before a following
        // hold begins.
        input.Release(KeyCode.Mouse0);
        world.Engine.Step(ItemWorld.Frame);
        return shots;
    }

    /// <summary>One pull of the trigger, however recent the last shot was.</summary>
    private void FireOnce()
    {
        // A last-shot time of -1 puts the previous shot further back than the fire rate, so the
        // pull is not refused. The release afterwards lets a semi-automatic fire on the next call.
        Rifle.timeTemp = -1f;
        Rifle.Trigger();
        Rifle.OnTriggerRelease();
    }

    private DamageManager TargetAhead(float distance, int hp = 1000)
    {
        // The box stands level with the eyes, straight ahead on Z. At 4 units a spread of about
        // 0.02 moves a ray some 0.08 off centre, far inside the 1.5 half-width, so spread cannot
        // turn a hit into a miss.
        var go = world.Engine.Scene.CreateObject("Target");
        go.Transform.Position = new Vector3(0, CharacterTemplates.EyeHeight, distance);
        go.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.2f);
        go.AddComponent<HitMark>().Freeze = true;
        var target = go.AddComponent<DamageManager>();
        target.HP = target.HPmax = hp;
        world.Engine.Step(ItemWorld.Frame);
        return target;
    }

    [Fact]
    public void The_player_starts_with_the_rifle_in_hand_and_its_rounds_on_the_label()
    {
        // The four sections list IDs, counts, tags and shortcuts, one value per slot. Slot 0 is
        // one rifle whose tag is its 30 loaded rounds; slot 1 is 60 spare rounds with no tag (-1).
        // The label joins the two numbers as 30/60.
        Assert.Equal("VK0,VK3,|1,60,|30,-1,|0,1,", Inventory.GetItemDataText());
        Assert.Equal(Inventory.Items[0].ItemID(), Rifle.ItemID);
        Assert.Same(Inventory.Items[0], Rifle.CollectorSlot);
        world.Engine.Step(ItemWorld.Frame);
        var label = world.Engine.Gui.Calls.Single(c => c.Kind == GuiDrawKind.Label && c.Text == "30/60");
        var (w, h) = (world.Engine.Gui.ScreenWidth, world.Engine.Gui.ScreenHeight);
        Assert.Equal(new Rect(w - 230, h - 90, 200, 60), label.Rect);
        Assert.Equal((35, TextAnchor.LowerRight), (label.Style.FontSize, label.Style.Alignment));
    }

    [Fact]
    public void Holding_fire_shoots_only_when_more_than_the_fire_rate_has_passed_and_a_semi_automatic_needs_a_release()
    {
        var shots = HoldFire(1f);
        Assert.InRange(shots.Count, 9, 11);
        // The gap must be strictly longer than the fire rate, hence the tiny addition to the lower
        // bound. It may exceed it by up to one frame, because a held button is looked at once per
        // frame.
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], Rifle.FireRate + 1e-6f, Rifle.FireRate + ItemWorld.Frame);
        Assert.Equal(30 - shots.Count, Rifle.Ammo);
        Assert.Equal(Rifle.Ammo, Inventory.Items[0].NumTag);

        // This is the gun's own setting, not the helper of the same name. With it off, a whole
        // second of holding gives one shot, and the second hold gives another only because the
        // helper released the button in between.
        Rifle.HoldFire = false;
        Assert.Single(HoldFire(1f));
        Assert.Single(HoldFire(0.5f));
    }

    [Fact]
    public void A_press_exactly_one_fire_rate_after_the_last_shot_is_refused()
    {
        var rifle = Rifle;
        // 0.25 has an exact binary form, so the constant itself brings in no rounding when the
        // equal case is compared. Moving the last shot back by one more frame then makes the
        // elapsed time long enough.
        rifle.FireRate = 0.25f;
        rifle.timeTemp = world.Engine.Time.Now - 0.25f;
        rifle.Trigger();
        Assert.Equal(30, rifle.Ammo);
        rifle.timeTemp -= ItemWorld.Frame;
        rifle.Trigger();
        Assert.Equal(29, rifle.Ammo);
    }

    [Fact]
    public void The_muzzle_flash_shows_with_the_shot_and_is_gone_a_moment_later()
    {
        FireOnce();
        world.Engine.Step(ItemWorld.Frame);
        var flash = Rifle.GameObject.GetComponentsInChildren<WeaponEffect>().Single().Transform;
        Assert.Equal(Vector3.One, flash.LocalScale);
        // The flash is hidden by scaling it to zero while its object lives on; the object itself
        // goes later, within the 2.2 seconds that the tracer test below runs.
        world.Run(0.15f);
        Assert.True(EngineObject.Alive(flash.GameObject));
        Assert.Equal(Vector3.Zero, flash.LocalScale);
    }

    [Fact]
    public void The_last_round_starts_a_reload_on_the_next_frame_and_a_clip_reload_takes_from_the_inventory()
    {
        Rifle.Ammo = 1;
        FireOnce();
        Assert.Equal(0, Rifle.Ammo);
        world.Engine.Step(ItemWorld.Frame);
        Assert.True(Rifle.reloading);
        // Two seconds cover the whole reload: 30 of the 60 spare rounds move into the empty
        // magazine, which leaves 30/30.
        world.Run(2f);
        Assert.False(Rifle.reloading);
        Assert.Equal(30, Rifle.Ammo);
        Assert.Equal(30, Inventory.GetItemNum(RifleAmmo));
        Assert.Equal("30/30", Rifle.AmmoLabel());
    }

    [Theory]
    [InlineData(3, 8, 0, false)]
    [InlineData(2, 7, 0, true)]
    public void A_shell_by_shell_reload_loads_one_per_step_until_full_or_out_of_rounds(int held, int loaded, int left, bool stillReloading)
    {
        // With a clip size of 1 the gun starts at 5 of 8. Three spare rounds fill it to 8 and end
        // the reload; two bring it to 7 and the reload stays open, since the gun is neither full
        // nor supplied.
        var gun = Rifle;
        gun.Ammo = 5;
        gun.AmmoMax = 8;
        gun.ClipSize = 1;
        Inventory.RemoveItem(RifleAmmo, 60);
        Inventory.AddItemByIdemData(RifleAmmo, held, -1, -1);
        world.Engine.Step(ItemWorld.Frame);
        gun.Reload();
        world.Run(8f);
        Assert.Equal(loaded, gun.Ammo);
        Assert.Equal(left, Inventory.GetItemNum(RifleAmmo));
        Assert.Equal(stillReloading, gun.reloading);
    }

    [Theory]
    [InlineData(2, 10, 5)]
    [InlineData(0, 10, 0)]
    [InlineData(3, 10, 3)]
    public void Wear_breaks_the_weapon_once_and_the_breaking_shot_still_deals_full_damage(int divisor, int first, int later)
    {
        var target = TargetAhead(4f);
        var gun = Rifle;
        (gun.Damage, gun.brokenMultiplier, gun.condition, gun.degradeRate, gun.conditionThreshold) = (10, divisor, 11f, 1f, 10f);
        // Condition falls from 11 to 10, which reaches the threshold and breaks the gun, yet this
        // shot still deals 10. Despite its name, brokenMultiplier divides: 10 / 2 gives 5, 10 / 3
        // gives 3 in whole numbers, and 0 gives 0 damage.
        FireOnce();
        world.Engine.Step(ItemWorld.Frame);
        Assert.True(gun.isBroken);
        Assert.Equal(1000 - first, target.HP);
        for (int i = 0; i < 3; i++) FireOnce();
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal(1000 - first - 3 * later, target.HP);
        // After four shots the damage has been reduced once only; a cut on each shot would have
        // left less than 5 or 3.
        Assert.Equal(later, gun.Damage);
    }

    [Fact]
    public void A_weapon_without_rays_fires_one_and_single_rays_stay_within_the_shifted_spread()
    {
        var gun = Rifle;
        gun.BulletNum = 0;
        FireOnce();
        Assert.Equal(1, gun.BulletNum);
        Assert.Equal(1f + gun.PanicFireMult, gun.panicfire, 3);
        for (int i = 0; i < 500; i++)
        {
            // Set back on every pass so that growing panic cannot widen the range. Each component
            // then lies between -0.019 and 0.021, a band centred on 0.001 and not on zero.
            gun.panicfire = 1f;
            var d = gun.SpreadDirection(Vector3.Zero);
            foreach (float c in new[] { d.X, d.Y, d.Z }) Assert.InRange(c, -0.019f - 1e-6f, 0.021f + 1e-6f);
        }
    }

    [Fact]
    public void Set_to_toggle_the_secondary_button_zooms_to_the_rifle_view_and_back_and_changes_the_crosshair()
    {
        var controller = player.GetComponent<FPSController>()!;
        var crosshair = player.GetComponentInChildren<UI.Crosshair>()!;
        UI.GameSettings.SetAimToggle(world.Engine, true);
        input.Tap(KeyCode.Mouse1);
        world.Run(0.5f);
        Assert.True(controller.zooming);
        Assert.Equal(Rifle.FOVZoom, controller.FPSCamera!.FieldOfView, 1);
        Assert.Contains(world.Engine.Gui.Calls, c => c.Texture == crosshair.CrosshairZoomImg);
        Assert.True(Rifle.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled));
        // Aiming steadies the rounds even with the gun in view.
        Assert.Equal(Rifle.SpreadZoomMult, Rifle.spreadmult);
        Assert.True(Rifle.SpreadZoomMult < 1f);

        // Switched on in the middle of a zoom, it hides the gun's meshes by the next frame, while
        // the steadier spread stays as it was.
        Rifle.HideWhenZoom = true;
        world.Engine.Step(ItemWorld.Frame);
        Assert.True(Rifle.GetComponentsInChildren<MeshRenderer>().All(r => !r.Enabled));
        Assert.Equal(Rifle.SpreadZoomMult, Rifle.spreadmult);

        input.Tap(KeyCode.Mouse1);
        world.Run(0.5f);
        Assert.False(controller.zooming);
        Assert.Equal(Guns.FirstPersonFieldOfView, controller.FPSCamera.FieldOfView, 1);
        Assert.Contains(world.Engine.Gui.Calls, c => c.Texture == crosshair.CrosshairImg);
    }

    [Fact]
    public void By_default_aiming_lasts_while_the_secondary_button_is_held_and_steadies_the_shots()
    {
        var controller = player.GetComponent<FPSController>()!;
        // The binding's default is checked first, because the release further down ends the aim
        // only when toggling is off.
        Assert.False(world.Engine.Input.Bindings.AimToggle);
        input.Hold(KeyCode.Mouse1);
        world.Run(0.5f);
        Assert.True(controller.zooming);
        Assert.Equal(Rifle.FOVZoom, controller.FPSCamera!.FieldOfView, 1);
        Assert.Equal(Rifle.SpreadZoomMult, Rifle.spreadmult);
        input.Release(KeyCode.Mouse1);
        world.Run(0.5f);
        Assert.False(controller.zooming);
        Assert.Equal(1f, Rifle.spreadmult);
        Assert.Equal(Guns.FirstPersonFieldOfView, controller.FPSCamera.FieldOfView, 1);
    }

    [Fact]
    public void Infinite_ammunition_never_runs_down_and_draws_no_label()
    {
        Rifle.InfinityAmmo = true;
        HoldFire(0.5f);
        // The list returned by HoldFire says nothing here, as it relies on a falling count, so the
        // count itself is checked.
        Assert.Equal(30, Rifle.Ammo);
        Assert.DoesNotContain(world.Engine.Gui.Calls, c => c.Text.Contains('/'));
    }

    [Fact]
    public void Shots_show_a_muzzle_flash_and_tracers_that_go_away()
    {
        FireOnce();
        world.Engine.Step(ItemWorld.Frame);
        Assert.NotNull(world.Engine.Scene.Find(ItemTemplates.Tracer));
        Assert.NotNull(Rifle.GetComponentInChildren<WeaponEffect>());
        world.Run(2.2f);
        Assert.Null(world.Engine.Scene.Find(ItemTemplates.Tracer));
        Assert.Null(Rifle.GetComponentInChildren<WeaponEffect>());
    }
}

internal static class SlotText
{
    /// <summary>
    /// The slot must hold an item; an empty one throws here.
    /// </summary>
    public static string ItemID(this ItemCollector slot) => slot.Item!.ItemID;
}
