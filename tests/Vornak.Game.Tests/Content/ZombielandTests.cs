using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Content;

/// <summary>The zombie land started alone, the way "--play zombieland" starts it.</summary>
public sealed class ZombielandTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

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

        var targets = engine.Scene.FindObjectsOfType<DamageManager>().Where(d => d is not CharacterSystem and not Vornak.Game.Vehicles.Vehicle).ToArray();
        Assert.Equal(ZombielandLevel.TargetDistances, targets.Select(t => t.Transform.Position.Z).OrderBy(z => z));
        var loot = engine.Scene.FindObjectsOfType<ItemData>().Select(i => i.ItemName).OrderBy(n => n);
        Assert.Equal(new[] { "Hat", "Rifle Ammo", "Shotgun", "Shotgun Shells" }, loot);
        Assert.All(engine.Scene.FindObjectsOfType<ItemData>(), i => Assert.StartsWith("VK", i.ItemID));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
