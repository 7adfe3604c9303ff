namespace Vornak.Game.UI;

/// <summary>A button that switches the HUD canvas to another of its panels (inventory to crafting and back).</summary>
public sealed class OpenPanelButton : Behaviour
{
    public string Panel = "";

    public void Open() => CharacterHUDCanvas.Find(Engine)?.OpenPanelByName(Panel);
}
