namespace Vornak.Game.UI;

/// <summary>Forwards to another level as soon as it starts (a start-up level that leads to the menu).</summary>
public sealed class NextScene : Behaviour
{
    public string SceneName = Content.MainMenuLevel.LevelName;

    protected override void Start() => Engine.Levels.Load(SceneName);
}
