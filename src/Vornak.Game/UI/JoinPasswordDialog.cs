using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The dialog both main menus show while the host asks for its join password: a masked field for it, "Join" (or
/// Return) to try it and "Cancel" to give up, saying so when the last one was wrong.
/// </summary>
public sealed class JoinPasswordDialog
{
    public const string FieldName = "JoinPassword";
    public const string AskCaption = "This game needs a password:";
    public const string WrongCaption = "Wrong password. Try again:";
    public const string JoinCaption = "Join";
    public const string CancelCaption = "Cancel";

    private string typed = "";

    /// <summary>Where the dialog lies on a screen of the given size.</summary>
    public static Rect Box(int w, int h) => new(w / 2 - 220, h / 2 - 110, 440, 220);

    public void Draw(ImmediateGui gui, GameManager session)
    {
        var box = Box(gui.ScreenWidth, gui.ScreenHeight);
        gui.Box(box, "");
        gui.Label(new Rect(box.X + 20, box.Y + 10, 400, 40), session.LastConnectionError == NetworkError.WrongPassword ? WrongCaption : AskCaption);
        gui.SetNextControlName(FieldName);
        typed = gui.PasswordField(new Rect(box.X + 40, box.Y + 60, 360, 44), typed);
        gui.FocusControl(FieldName);
        bool enter = gui.CurrentEvent.IsKey(KeyCode.Return) || gui.CurrentEvent.IsKey(KeyCode.KeypadEnter);
        if (gui.Button(new Rect(box.X + 40, box.Y + 130, 170, 50), JoinCaption) || (enter && typed.Length > 0))
        {
            session.JoinWithPassword(typed);
            typed = "";
        }
        else if (gui.Button(new Rect(box.X + 230, box.Y + 130, 170, 50), CancelCaption))
        {
            session.JoinWithPassword("");
            typed = "";
        }
    }
}

/// <summary>
/// The password dialog over the canvas menu. While it shows, the canvas takes no clicks, so a press on "Join"
/// or "Cancel" does not also press the menu's button beneath it.
/// </summary>
public sealed class PanelPasswordDialog : Behaviour
{
    private readonly JoinPasswordDialog dialog = new();
    private GameManager? session;
    private Engine.UI.CanvasGroup? menuGroup;

    private bool Wanted => (session ??= Scene.FindObjectOfType<GameManager>()) is { PasswordWanted: true };

    protected override void Update()
    {
        menuGroup ??= GetComponent<Engine.UI.CanvasGroup>() ?? GameObject.AddComponent<Engine.UI.CanvasGroup>();
        menuGroup.BlocksRaycasts = !Wanted;
    }

    protected override void OnGUI()
    {
        if (!Wanted) return;
        MouseLock.Set(Engine, false);
        dialog.Draw(Engine.Gui, session!);
    }
}
