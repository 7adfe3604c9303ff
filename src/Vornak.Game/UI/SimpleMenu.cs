/*
 * Draws the start menu on each GUI pass, but only while the scene has a GameManager that is not
 * playing and no level is loading. While that session is connecting, a notice replaces the whole
 * menu; otherwise the title, the two buttons and any pending MenuNotice text appear. Starting a
 * game is handed to the session, and the only state kept here is the style of the notice.
 */
using System.Numerics;
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>The plain menu of the menu level: play alone in a world, or quit.</summary>
public sealed class SimpleMenu : Behaviour
{
    public string WorldLevel = LaunchOptions.DefaultLevel;

    /// <summary>Shown while joining; the address and port follow.</summary>
    public const string ConnectingCaption = "Connecting to ";

    private static readonly Vector4 NoticeShade = new(0.05f, 0.06f, 0.08f, 0.88f);

    /// <summary>
    /// Null until the first notice is drawn, then reused, since OnGUI runs too often to build a
    /// style each time.
    /// </summary>
    private GuiStyle? noticeStyle;

    protected override void OnGUI()
    {
        var session = Scene.FindObjectOfType<GameManager>();
        if (session == null || session.IsPlaying || Engine.Levels.IsLoading) return;
        // Comes after the checks above, so the pointer is released only while the menu or the
        // connecting notice is up, not during play.
        MouseLock.Set(Engine, false);
        var gui = Engine.Gui;
        int cx = gui.ScreenWidth / 2, cy = gui.ScreenHeight / 2;
        if (session.isConnecting)
        {
            Notice(gui, new Rect(cx - 300, cy - 40, 600, 80), ConnectingCaption + session.ConnectingTo + "\u2026");
            return;
        }
        var title = gui.Skin.Label.Clone();
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        gui.Label(new Rect(cx - 300, cy - 170, 600, 70), "VORNAK", title);
        if (gui.Button(new Rect(cx - 110, cy - 50, 220, 44), "Single Player"))
        {
            // Set before SinglePlay, so the session is already marked offline when the level
            // starts.
            session.OfflineMode = true;
            session.SinglePlay(WorldLevel);
        }
        if (gui.Button(new Rect(cx - 110, cy + 10, 220, 44), "Exit")) Engine.Quit();
        // An empty text means there is nothing to tell, and no panel is drawn.
        string notice = MenuNotice.Current(Engine);
        if (notice.Length > 0) Notice(gui, new Rect(cx - 330, cy + 80, 660, 70), notice);
    }

    /// <summary>White on a dark panel, large enough to read over any sky.</summary>
    private void Notice(ImmediateGui gui, Rect rect, string text)
    {
        noticeStyle ??= new GuiStyle("MenuNotice")
        {
            FontSize = 20,
            Alignment = TextAnchor.MiddleCenter,
            TextColor = Colors.White,
            Background = NoticeShade,
            WordWrap = true,
            RichText = false,
            Padding = 10f,
        };
        gui.Box(rect, text, noticeStyle);
    }
}
