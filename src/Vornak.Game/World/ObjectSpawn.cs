using Vornak.Engine;

namespace Vornak.Game.World;

/// <summary>
/// A placeholder a designer puts where one object should appear: it creates <see cref="Item"/> in its own
/// place (on every peer through the host, or locally offline), hands it <see cref="ItemID"/> and goes.
/// </summary>
public sealed class ObjectSpawn : Behaviour
{
    public string ItemID = "";
    public GameObject? Item;
    public int Group = 2;

    public void SetItemID(string id) => ItemID = id;

    protected override void Start()
    {
        if (Item != null)
        {
            var created = SpawnArea.CreateShared(Engine, Item, Transform.Position, Transform.Rotation, Group);
            created?.SendMessage(nameof(SetItemID), ItemID);
        }
        Scene.Destroy(GameObject);
    }
}
