using System.Numerics;

namespace Vornak.Game.Items;

/// <summary>
/// The effect of eating, drinking or a medkit: on the character it is attached to it adds food and water
/// and heals, then it goes. A copy that belongs to no character only goes.
/// </summary>
public sealed class ApplyFood : Behaviour
{
    public int FoodPlus = 10;
    public int DrinkPlus = 10;
    public int HealthPlus = 10;

    protected override void Start()
    {
        var character = Transform.Root.GameObject.GetComponent<Character.CharacterSystem>();
        if (character != null)
        {
            character.Eating(FoodPlus);
            character.Drinking(DrinkPlus);
            string attacker = character.gameManager != null ? character.gameManager.ID : "";
            character.ApplyDamage(-HealthPlus, Vector3.Zero, attacker, "");
        }
        var view = GetComponent<NetworkView>();
        if (!Engine.Network.IsActive || view == null || !view.ViewId.IsAssigned) Scene.Destroy(GameObject);
        // The copies on other peers go with their owner's.
        else if (view.IsMine) Engine.Network.Destroy(GameObject);
    }
}
