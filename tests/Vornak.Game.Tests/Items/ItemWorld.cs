using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>An offline engine with the game's item templates and a level holding just the catalogue.</summary>
public sealed class ItemWorld : IDisposable
{
    public const string LevelName = "items";

    public ItemWorld(Action<Engine.Engine>? build = null)
    {
        Engine = GameTestEngine.Create();
        ItemTemplates.Register(Engine);
        Engine.Levels.Register(LevelName, e =>
        {
            ItemTemplates.AddCatalogue(e);
            build?.Invoke(e);
        });
        Engine.Levels.LoadNow(LevelName);
    }

    public Engine.Engine Engine { get; }

    public ItemManager Catalogue => ItemManager.Find(Engine)!;

    public ItemData Kind(string template) => ItemTemplates.Entry(Engine, template);

    /// <summary>A bare carrier: an inventory on an object without a body, started.</summary>
    public CharacterInventory Inventory(params ItemDataPackage[] starters)
    {
        var go = Engine.Scene.CreateObject("Carrier");
        var inventory = go.AddComponent<CharacterInventory>();
        inventory.StarterItems = starters;
        Engine.Step(1f / 60f);
        return inventory;
    }

    public void Dispose() => Engine.Dispose();
}
