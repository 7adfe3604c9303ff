/*
 * Checks how many axe blows fell a tree, how far the blow reaches and what the interaction prompt
 * says about trees. The constructor builds an ItemWorld whose callback lays out the terrain, then
 * hands the player an axe and equips it. Tests act through the scripted fire button by way of
 * Swing, and read the outcome from the terrain's tree count, the wood in the scene and the
 * prompt's text.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.World;

namespace Vornak.Game.Tests.Items;

/// <summary>The player's axe against a tree, swung with the fire button as a player would.</summary>
public sealed class AxeTests : IDisposable
{
    private readonly ItemWorld world;
    private readonly ScriptedInputBackend input = new();
    private readonly HumanCharacter player;
    private Terrain terrain = null!;

    /// <summary>A flat terrain with two trees straight ahead of the player: one at arm's length, one well beyond it.</summary>
    public AxeTests()
    {
        world = new ItemWorld(engine =>
        {
            var go = engine.Scene.CreateObject("Terrain");
            go.Transform.Position = new Vector3(-50, 0, -50);
            terrain = go.AddComponent<Terrain>();
            terrain.Size = new Vector3(100, 10, 100);
            terrain.TreePrototypes.Add(new TreePrototype { TrunkRadius = 0.3f, TrunkHeight = 6f });
            // Tree positions are fractions of the terrain's size. With the corner at -50 and a
            // size of 100, 0.5 is world 0 and 0.5 + 1.8 / 100 is z = 1.8, so the trunks' near
            // sides, 0.3 m closer, stand at 1.5 m and 7.7 m.
            terrain.TreeInstances = new[]
            {
                new TreeInstance(new Vector3(0.5f, 0, 0.5f + 1.8f / 100f), 0),
                new TreeInstance(new Vector3(0.5f, 0, 0.5f + 8f / 100f), 0),
            };
            go.AddComponent<TerrainCollider>();
            go.AddComponent<TreesManager>().WoodDrop = engine.Templates.Get(ItemTemplates.Wood);
        });
        world.Engine.Input.Backend = input;
        player = world.Player();
        var inventory = player.inventory!;
        inventory.AddItemByIdemData(world.Kind(ItemTemplates.Axe), 1, -1, -1);
        inventory.EquipItemByCollector(inventory.Items.First(c => world.Catalogue.GetItem(c.Index)?.ItemName == "Axe"));
        world.Engine.Step(ItemWorld.Frame);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Holds fire for one swing's time plus a little slack, so that a call lands one blow. The
    /// closing step lets a frame run with the button up before the next call presses it again.
    /// </summary>
    private void Swing()
    {
        input.Hold(KeyCode.Mouse0);
        world.Run(Guns.AxeSwingSeconds + 0.05f);
        input.Release(KeyCode.Mouse0);
        world.Engine.Step(ItemWorld.Frame);
    }

    [Fact]
    public void Five_blows_fell_the_tree_at_arms_length_and_leave_ten_logs_and_the_axe_needs_no_rounds()
    {
        var axe = Assert.IsType<FPSWeaponEquipment>(player.inventory!.FPSEquipment);
        Assert.Equal(50, axe.Damage);
        for (int i = 0; i < 4; i++) Swing();
        // Still two trees after four blows, which pins the felling to the fifth.
        Assert.Equal(2, terrain.TreeCount);
        Swing();
        Assert.Equal(1, terrain.TreeCount);
        Assert.Equal(10, world.Engine.Scene.FindObjectsOfType<ItemData>().Count(d => d.ItemName == "Wood"));

        // The other tree stands beyond the axe's reach: swinging at it does nothing.
        for (int i = 0; i < 6; i++) Swing();
        // Six swings are one more than felled the first tree, so a second tree within reach would
        // be gone by now.
        Assert.Equal(1, terrain.TreeCount);
    }

    [Fact]
    public void A_trunk_beyond_the_blow_is_too_far_on_the_prompt_and_one_in_reach_asks_for_nothing()
    {
        var prompt = player.GetComponent<Vornak.Game.UI.InteractionPrompt>()!;
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal("", prompt.Text);
        for (int i = 0; i < 5; i++) Swing();
        // With the near tree down, the one 8 m away is what stands ahead, and the prompt changes
        // after the next frame.
        Assert.Equal(1, terrain.TreeCount);
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal(Vornak.Game.UI.InteractionPrompt.TooFar, prompt.Text);
    }
}
