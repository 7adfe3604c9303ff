using Vornak.Game.Character;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>The local player's playing character and inventory as the screens reach them, null while there is none.</summary>
public static class LocalPlayer
{
    public static CharacterSystem? Character(PlayerManager? players)
        => players != null && players.playingCharacter is { IsDestroyed: false } character ? character : null;

    public static CharacterInventory? Inventory(PlayerManager? players) => Character(players)?.inventory;

    /// <summary>Destroys every child of a UI rectangle now as far as the screen is concerned: hidden at once, gone at the end of the frame.</summary>
    public static void ClearChildren(Engine.Engine engine, Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            child.SetActive(false);
            engine.Scene.Destroy(child);
        }
    }
}
