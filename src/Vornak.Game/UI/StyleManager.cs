namespace Vornak.Game.UI;

/// <summary>The scene's GUI skins; immediate-mode GUIs take skin 0 as their default.</summary>
public sealed class StyleManager : Behaviour
{
    public List<GuiSkin> Skins = new();

    /// <summary>Skin number i; a negative i counts as 0 and an i past the list gives none.</summary>
    public GuiSkin? GetSkin(int i)
    {
        if (i < 0) i = 0;
        return i < Skins.Count ? Skins[i] : null;
    }
}
