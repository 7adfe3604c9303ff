using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>An offline engine with the game's item templates and a level holding just the catalogue.</summary>
public sealed class ItemWorld : IDisposable
{
    public const string LevelName = "items";

    /// <summary>Frames of 1/64 s keep every game time exact, so rate comparisons in tests have no rounding.</summary>
    public const float Frame = 1f / 64f;

    public ItemWorld(Action<Engine.Engine>? build = null)
    {
        Engine = GameTestEngine.Create();
        ItemTemplates.Register(Engine);
        CharacterTemplates.Register(Engine);
        Engine.Levels.Register(LevelName, e =>
        {
            ItemTemplates.AddCatalogue(e);
            var ground = e.Scene.CreateObject("Ground");
            ground.Tag = "scene";
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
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
        Engine.Step(Frame);
        return inventory;
    }

    /// <summary>The game's player, alone and offline, at the origin facing +z, after its first frame.</summary>
    public HumanCharacter Player()
    {
        var go = Engine.Scene.Instantiate(Engine.Templates.Get(CharacterTemplates.Player)!, Vector3.Zero, Quaternion.Identity);
        Engine.Step(Frame);
        return go.GetComponent<HumanCharacter>()!;
    }

    public void Run(float seconds) => Engine.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    public void Dispose() => Engine.Dispose();
}
