using Vornak.Engine;

namespace Vornak.Game.Session;

/// <summary>
/// A line for the menu about how the last game ended or failed to start ("the connection to the host was
/// lost"). It outlives the level change back to the menu, which brings a fresh session object, and is
/// cleared when the next game starts.
/// </summary>
public sealed class MenuNotice : Behaviour
{
    public string Text = "";

    public static void Show(Engine.Engine engine, string text)
    {
        var notice = engine.Scene.FindObjectOfType<MenuNotice>();
        if (notice == null)
        {
            var holder = engine.Scene.CreateObject(nameof(MenuNotice));
            engine.Scene.DontDestroyOnLoad(holder);
            notice = holder.AddComponent<MenuNotice>();
        }
        notice.Text = text;
    }

    public static void Clear(Engine.Engine engine)
    {
        var notice = engine.Scene.FindObjectOfType<MenuNotice>();
        if (notice != null) notice.Text = "";
    }

    public static string Current(Engine.Engine engine) => engine.Scene.FindObjectOfType<MenuNotice>()?.Text ?? "";

    public const string HostClosedText = "The host closed the game.";

    /// <summary>How a joined game ended when this player did not leave it, in a player's words.</summary>
    public static string Disconnection(NetworkDisconnection how, string host, string hostMessage) => how switch
    {
        NetworkDisconnection.HostClosed => HostClosedText,
        NetworkDisconnection.Removed => hostMessage.Length > 0 ? "The host removed this player: " + hostMessage : "The host removed this player.",
        _ => $"The connection to the host at {host} was lost.",
    };

    /// <summary>Why joining a host failed, in a player's words.</summary>
    public static string ConnectionFailure(NetworkError error, string host, int port) => error switch
    {
        NetworkError.InvalidAddress when !ServerAddress.IsPort(port)
            => $"Could not connect to server: {port} is not a port number ({ServerAddress.PortRange}).",
        NetworkError.UnknownHost or NetworkError.InvalidAddress
            => $"Could not connect to server: there is no host called \"{host}\". Check the address.",
        NetworkError.TooManyConnections => $"Could not connect to server: the game at {host}:{port} is full.",
        NetworkError.ConnectionRejected or NetworkError.InvalidProtocol
            => $"Could not connect to server: the game at {host}:{port} turned this player away.",
        NetworkError.PasswordRequired => $"The game at {host}:{port} needs a password.",
        NetworkError.WrongPassword => $"Wrong password for the game at {host}:{port}.",
        NetworkError.Refused => $"Could not connect to server: the game at {host}:{port} turned this player away.",
        NetworkError.HostUnreachable or NetworkError.NetworkUnreachable
            => $"Could not connect to server: {host}:{port} cannot be reached from this network.",
        _ => $"Could not connect to server: nobody answered at {host}:{port}. Is the game hosted there?",
    };
}
