using System.Collections;
using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The canvas lobby: asks the session for the host list whenever it is shown and lays out a row per listed game
/// once the list arrives or the wait times out.
/// </summary>
public sealed class GUIGameRoomLoader : Behaviour
{
    public const string RefreshingText = "Refreshing..";
    public const string NoGameText = "No game Found";

    private GameManager? gameManage;
    public RectTransform? GameRoomPrefab;
    public RectTransform? Canvas;
    public float TimeOut = 10f;
    private float timeTemp;

    /// <summary>Says that the list is being fetched, or that none was found.</summary>
    public Text? StatusText;

    private Routine? loading;

    // The list the rows show; the session replaces it as pings and late answers on the local network come in.
    private IReadOnlyList<HostRecord>? drawnList;

    protected override void Awake() => TimeOut = 10f;

    protected override void Update()
    {
        if (loading != null || gameManage == null) return;
        if (gameManage.gameList != null && (!ReferenceEquals(gameManage.gameList, drawnList) || gameManage.ListOrder != drawnOrder)) DrawGameLobby();
        // The master server may be found silent after the local games are shown.
        SetStatus(Status());
    }

    private string Status()
        => gameManage!.MasterNotAnswering ? GameManager.MasterNotAnsweringText : gameManage.gameList is { Count: > 0 } ? "" : NoGameText;

    private HostOrder drawnOrder;

    /// <summary>The "Ping" and "Players" buttons: the list in that order.</summary>
    public void OrderByPing() => Order(HostOrder.Ping);

    public void OrderByPlayers() => Order(HostOrder.Players);

    private void Order(HostOrder order)
    {
        gameManage ??= Scene.FindObjectOfType<GameManager>();
        if (gameManage != null) gameManage.ListOrder = order;
    }

    protected override void Start()
    {
        gameManage = Scene.FindObjectOfType<GameManager>();
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        gameManage ??= Scene.FindObjectOfType<GameManager>();
        gameManage?.Refresh();
        if (loading != null) StopRoutine(loading);
        loading = StartRoutine(LoadGameList());
    }

    private IEnumerator LoadGameList()
    {
        timeTemp = Time.Now;
        if (gameManage == null) yield break;
        SetStatus(RefreshingText);
        bool timedOut = false;
        while (gameManage.IsRefreshing && !timedOut)
        {
            if (Time.Now > timeTemp + TimeOut) timedOut = true;
            yield return WaitForEndOfFrame.Instance;
        }
        timeTemp = Time.Now;
        DrawGameLobby();
        loading = null;
    }

    public void DrawGameLobby()
    {
        if (gameManage == null || Canvas == null || GameRoomPrefab == null) return;
        if (gameManage.gameList == null)
        {
            // Still nothing when the wait ran out: no endless "Refreshing..".
            SetStatus(Status());
            return;
        }
        var hosts = gameManage.OrderedList();
        ClearCanvas();
        drawnList = gameManage.gameList;
        drawnOrder = gameManage.ListOrder;
        SetStatus(Status());
        float rowHeight = GameRoomPrefab.SizeDelta.Y;
        for (int i = 0; i < hosts.Count; i++)
        {
            var host = hosts[i];
            var row = Scene.Instantiate(GameRoomPrefab, Vector3.Zero, parent: Canvas.Transform);
            row.AnchoredPosition = new Vector2(5, -i * rowHeight);
            row.Transform.LocalScale = GameRoomPrefab.Transform.LocalScale;
            if (row.GetComponent<GUIGameRoom>() is not { } room) continue;
            room.hostData = host;
            if (room.RoomName != null) room.RoomName.Content = host.GameName;
            if (room.Details != null) room.Details.Content = Mainmenu.HostDetails(host);
            if (room.Address != null) room.Address.Content = Mainmenu.AddressText(host);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, rowHeight * hosts.Count);
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var child in Canvas.Transform.Children.ToArray()) Scene.Destroy(child.GameObject);
    }

    private void SetStatus(string text)
    {
        if (StatusText != null) StatusText.Content = text;
    }
}

/// <summary>One listed game of the lobby; picking it joins it once a character is chosen.</summary>
public sealed class GUIGameRoom : Behaviour
{
    public Text? RoomName;

    /// <summary>The game's level, players and ping.</summary>
    public Text? Details;

    /// <summary>Where the game is joined, in a column of its own.</summary>
    public Text? Address;

    private GameManager? gameManage;
    public HostRecord? hostData;

    protected override void Start() => gameManage ??= Scene.FindObjectOfType<GameManager>();

    public void JoinRoom()
    {
        gameManage ??= Scene.FindObjectOfType<GameManager>();
        if (gameManage == null || hostData == null) return;
        gameManage.LanOnly = false;
        gameManage.OfflineMode = false;
        gameManage.GameSelected(hostData);
        var menu = Scene.FindObjectOfType<PanelsManager>();
        if (menu is MainMenuManager main) main.JoinRequested = true;
        menu?.OpenPanelByName(MainMenuManager.LoadCharacterPanel);
    }
}

/// <summary>A level the canvas menu offers: what the list shows and the level it loads.</summary>
[Serializable]
public sealed record LevelPreset
{
    public string LevelName = "";
    public string Detail = "";
    public string SceneName = "";
    public Texture2D? Icon;
}

/// <summary>Lays out a row per playable level, five units apart.</summary>
public sealed class GUILevelPresetsLoader : Behaviour
{
    /// <summary>Space between two level rows.</summary>
    public const float RowGap = 5f;

    private GameManager? gameManage;
    public List<LevelPreset> LevelPresets = new();
    public RectTransform? LevelPrefab;
    public RectTransform? Canvas;

    protected override void Start()
    {
        gameManage = Scene.FindObjectOfType<GameManager>();
        DrawGameLobby();
    }

    public void DrawGameLobby()
    {
        if (gameManage == null || Canvas == null || LevelPrefab == null || LevelPresets == null) return;
        ClearCanvas();
        float rowHeight = LevelPrefab.SizeDelta.Y;
        for (int i = 0; i < LevelPresets.Count; i++)
        {
            var row = Scene.Instantiate(LevelPrefab, parent: Canvas.Transform);
            row.GameObject.Name = LevelPresets[i].LevelName;
            if (row.GetComponent<GUILevelPresetSelector>() is { } selector) selector.Level = LevelPresets[i];
            row.AnchoredPosition = new Vector2(5, -i * (rowHeight + RowGap));
            row.Transform.LocalScale = LevelPrefab.Transform.LocalScale;
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (rowHeight + RowGap) * LevelPresets.Count);
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var child in Canvas.Transform.Children.ToArray()) Scene.Destroy(child.GameObject);
    }
}

/// <summary>One level row: its picture, name and detail; picking it makes it the level to play and goes back.</summary>
public sealed class GUILevelPresetSelector : Behaviour
{
    public LevelPreset? Level;
    public Image? Icon;
    public new Text? Name;
    public Text? Detail;

    protected override void Start()
    {
        if (Level == null) return;
        if (Icon != null && Level.Icon != null) Icon.Texture = Level.Icon;
        if (Name != null) Name.Content = Level.LevelName;
        if (Detail != null) Detail.Content = Level.Detail;
    }

    public void Select()
    {
        var menu = Scene.FindObjectOfType<MainMenuManager>();
        if (menu == null || Level == null) return;
        menu.LevelSelected(Level.SceneName);
        menu.OpenPreviousPanel();
    }
}
