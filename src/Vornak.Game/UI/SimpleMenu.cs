using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>The plain menu of the menu level: play alone in a world, or quit.</summary>
public sealed class SimpleMenu : Behaviour
{
    public string WorldLevel = LaunchOptions.DefaultLevel;

    protected override void OnGUI()
    {
        var session = Scene.FindObjectOfType<GameManager>();
        if (session == null || session.IsPlaying || session.isConnecting || Engine.Levels.IsLoading) return;
        MouseLock.Set(Engine, false);
        var gui = Engine.Gui;
        int cx = gui.ScreenWidth / 2, cy = gui.ScreenHeight / 2;
        var title = gui.Skin.Label.Clone();
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        gui.Label(new Rect(cx - 300, cy - 170, 600, 70), "VORNAK", title);
        if (gui.Button(new Rect(cx - 110, cy - 50, 220, 44), "Single Player"))
        {
            session.OfflineMode = true;
            session.SinglePlay(WorldLevel);
        }
        if (gui.Button(new Rect(cx - 110, cy + 10, 220, 44), "Exit")) Engine.Quit();
        if (session.LastConnectionError != NetworkError.NoError)
        {
            var note = gui.Skin.Label.Clone();
            note.Alignment = TextAnchor.MiddleCenter;
            note.TextColor = Colors.White;
            gui.Label(new Rect(cx - 300, cy + 80, 600, 30), "<color=silver>Could not connect to server: " + session.LastConnectionError + "</color>", note);
        }
    }
}
