/*
 * Plays out felling from start to finish: the axe's swing and wood chips, the blows that bring
 * down a thick trunk, then the logs walked over and picked up. The constructor sets up one tree
 * and a player with an axe in hand, and both tests begin from that state. Input goes through the
 * scripted keyboard and mouse, while Swing and world.Run move time on. The second test has to fell
 * the tree first, since the logs exist only afterwards.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Items;
using Vornak.Game.UI;
using Vornak.Game.World;

namespace Vornak.Game.Tests.Items;

/// <summary>Felling as a player does it: the axe from where the crosshair is, then the logs walked through and taken with F.</summary>
public sealed class FellingTests : IDisposable
{
    private readonly ItemWorld world;
    private readonly ScriptedInputBackend input = new();
    private readonly HumanCharacter player;
    private Terrain terrain = null!;

    /// <summary>Bark this far ahead of the eyes: beyond the old arm's length, within the hand's reach.</summary>
    private const float BarkAhead = 2.8f;

    /// <summary>
    /// Added to BarkAhead when the tree is placed, so that the near side of the trunk, not its
    /// centre, lies at that distance.
    /// </summary>
    private const float TrunkRadius = 0.55f;

    /// <summary>A flat terrain with one thick trunk straight ahead of the player.</summary>
    public FellingTests()
    {
        world = new ItemWorld(engine =>
        {
            var go = engine.Scene.CreateObject("Terrain");
            go.Tag = ZombieTemplates.SceneTag;
            go.Transform.Position = new Vector3(-50, 0, -50);
            terrain = go.AddComponent<Terrain>();
            terrain.Size = new Vector3(100, 10, 100);
            // Thicker than the blow's area, as the old oaks are.
            terrain.TreePrototypes.Add(new TreePrototype { TrunkRadius = TrunkRadius, TrunkHeight = 6f });
            // A fraction of the 100 m terrain whose corner is at -50: the centre comes to z = 2.8
            // + 0.55 = 3.35, which leaves the bark at 2.8.
            terrain.TreeInstances = new[] { new TreeInstance(new Vector3(0.5f, 0, 0.5f + (BarkAhead + TrunkRadius) / 100f), 0) };
            go.AddComponent<TerrainCollider>();
            var felling = go.AddComponent<TreesManager>();
            felling.WoodDrop = engine.Templates.Get(ItemTemplates.Wood);
            felling.HitFX = FeedbackTemplates.Chips(engine);
        });
        world.Engine.Input.Backend = input;
        player = world.Player();
        player.CancelInvoke();
        MouseLock.Set(world.Engine, true);
        var inventory = player.inventory!;
        inventory.AddItemByIdemData(world.Kind(ItemTemplates.Axe), 1, -1, -1);
        // The null-conditional passes over slots whose item cannot be resolved; First throws if no
        // axe was added.
        inventory.EquipItemByCollector(inventory.Items.First(c => c.Item?.ItemName == "Axe"));
        world.Engine.Step(ItemWorld.Frame);
    }

    public void Dispose() => world.Dispose();

    private Engine.Engine Engine => world.Engine;

    /// <summary>
    /// One blow per call: the button is held just longer than a swing takes, then a frame runs with
    /// it released.
    /// </summary>
    private void Swing()
    {
        input.Hold(KeyCode.Mouse0);
        world.Run(Guns.AxeSwingSeconds + 0.05f);
        input.Release(KeyCode.Mouse0);
        Engine.Step(ItemWorld.Frame);
    }

    /// <summary>
    /// Searches the scene anew on each call, so counts taken before and after a pickup can be
    /// compared. Wood in the inventory is not among them.
    /// </summary>
    private ItemData[] Logs() => Engine.Scene.FindObjectsOfType<ItemData>().Where(d => d.ItemName == "Wood").ToArray();

    [Fact]
    public void The_axe_fells_a_thick_tree_from_the_hands_reach_swinging_visibly_and_chipping_the_bark()
    {
        var axe = Assert.IsType<FPSWeaponEquipment>(player.inventory!.FPSEquipment);
        var model = axe.Transform.Find("Model")!;
        // Taken before the button goes down, as the pose the swing is measured against.
        var rest = model.LocalRotation;
        // An axe just taken in hand is ready after one swing's time.
        world.Run(Guns.AxeSwingSeconds + 0.05f);
        input.Hold(KeyCode.Mouse0);
        world.Run(0.15f);
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.95 means the model has turned by more than about 36 degrees. It is read 0.15 s in,
        // while the swing is under way.
        Assert.True(Quaternion.Dot(rest, model.LocalRotation) < 0.95f, "the axe swings");
        Assert.Contains(Engine.Scene.Roots, o => o.Name.StartsWith(FeedbackTemplates.WoodChips, StringComparison.Ordinal));
        input.Release(KeyCode.Mouse0);
        world.Run(Guns.AxeSwingSeconds);

        var felling = Engine.Scene.FindObjectOfType<TreesManager>()!;
        // The first blow has left a single record of a tree being felled.
        Assert.Single(felling.TreeLoggers);
        // Stops as soon as the tree is down, so no blow is spent on empty air; with the blow
        // above, seven are allowed at most.
        for (int i = 0; i < 6 && terrain.TreeCount > 0; i++) Swing();
        Assert.Equal(0, terrain.TreeCount);
        Assert.Equal(10, Logs().Length);
    }

    [Fact]
    public void Logs_are_walked_through_and_f_on_a_log_adds_wood()
    {
        for (int i = 0; i < 8 && terrain.TreeCount > 0; i++) Swing();
        Assert.Equal(0, terrain.TreeCount);
        // The log nearest x = 0, the line on which the player and the trunk stood.
        var log = Logs().OrderBy(l => MathF.Abs(l.Transform.Position.X)).First();
        var at = log.Transform.Position;
        // The terrain is flat at height 0, so this range means the log lies on the ground, neither
        // sunk in nor hanging.
        Assert.InRange(at.Y, -0.01f, 0.2f);

        // Walking straight over the log: nothing stops the player.
        player.Transform.Position = new Vector3(at.X, 0.05f, at.Z - 1.2f);
        world.Run(0.2f);
        input.Hold(KeyCode.W);
        world.Run(1.2f);
        input.Release(KeyCode.W);
        // From 1.2 m before the log to 0.5 m past it is 1.7 m in 1.2 s, so a player held back even
        // briefly may fall short.
        Assert.True(player.Transform.Position.Z > at.Z + 0.5f, $"stopped at {player.Transform.Position} by the log at {at}");

        // Back in front of it, looking down at it, F takes it.
        player.Transform.Position = new Vector3(at.X, 0.05f, at.Z - 1.3f);
        world.Run(0.3f);
        var eye = player.GetComponent<FPSController>()!.FPSCamera!.Transform;
        // The angle below level from the eye to a point 0.09 m above the log's position. An eye
        // 1.6 m higher and 1.3 m back, for instance, would look down about 51 degrees.
        float pitch = MathF.Atan2(eye.Position.Y - (at.Y + 0.09f), at.Z - eye.Position.Z) * 180f / MathF.PI;
        var controller = player.GetComponent<FPSController>()!;
        // Dividing by the sensitivity cancels the controller's own scaling, and the minus sign
        // turns the view down. The turn is relative, so it relies on the view being level
        // beforehand.
        controller.Aim(new Vector2(0, -pitch / controller.sensitivityY));
        Engine.Step(ItemWorld.Frame);
        // The aim is given for one frame only; left in place, it would go on turning the view.
        controller.Aim(Vector2.Zero);
        world.Run(0.5f);
        Assert.Equal("[F] Pick up Wood", player.GetComponent<InteractionPrompt>()!.Text);
        // Counted before the tap, so that the last two checks show one log leaving the ground and
        // one wood entering the inventory.
        int logs = Logs().Length;
        input.Tap(KeyCode.F);
        world.Run(0.1f);
        Assert.Equal(1, player.inventory!.GetItemNum(world.Kind(ItemTemplates.Wood)));
        Assert.Equal(logs - 1, Logs().Length);
    }
}
