namespace Vornak.Game.Session;

/// <summary>The message pop-up of the menus.</summary>
public interface IPopup
{
    void ShowPopup(string text);
}

/// <summary>The placed-object save, told when the session level has loaded.</summary>
public interface ISceneSave
{
    void LevelLoaded();
}
