namespace Vornak.Game.Session;

/// <summary>The scoreboard the session keeps up to date (the score manager on the session object).</summary>
public interface IScoreBoard
{
    void ClearPlayerList();
    void AddPlayer(string id);
    void UpdatePlayer(string id, int score, int dead, string name, string team, bool isconnected);
}

/// <summary>The chat log the session writes join and leave lines into.</summary>
public interface IChatLog
{
    void AddLog(string text);
    void ClearLog();
}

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
