using System.Globalization;
using System.Numerics;
using Vornak.Engine.UI;

namespace Vornak.Game.Score;

/// <summary>
/// The retained-UI scoreboard: whenever its panel is shown, it lays out a heading per team and a row per
/// player still here under <see cref="Canvas"/>, copied from the two row templates.
/// </summary>
public sealed class GUIScoreBarLoader : Behaviour
{
    public RectTransform? Canvas;
    public GUIScoreBar? GUIScorePrefab;
    public GUITeamBar? GUITeamPrefab;
    public ScoreManager? Score;

    protected override void Start() => Score = Scene.FindObjectOfType<ScoreManager>();

    protected override void OnEnable()
    {
        Score = Scene.FindObjectOfType<ScoreManager>();
        Build();
    }

    public void Build()
    {
        if (Score == null || Canvas == null || GUIScorePrefab == null) return;
        foreach (var child in Canvas.Transform.Children.ToArray()) Scene.Destroy(child.GameObject);
        float rowHeight = HeightOf(GUIScorePrefab);
        int row = 0;
        foreach (var team in Score.TeamList)
        {
            if (team.Length > 0 && GUITeamPrefab != null)
            {
                var heading = Place(GUITeamPrefab, row * HeightOf(GUITeamPrefab));
                if (heading.TeamName != null) heading.TeamName.Content = PlayerText.Shown(team, PlayerText.MaxTeamLength);
                row++;
            }
            foreach (var player in Score.PlayerList)
            {
                if (!player.IsConnected || player.Team != team) continue;
                Place(GUIScorePrefab, row * rowHeight).Player = player;
                row++;
            }
        }
        var size = RectTransform.Of(Canvas.GameObject).SizeDelta;
        Canvas.SizeDelta = new Vector2(size.X, row * rowHeight);
    }

    private T Place<T>(T template, float depth) where T : Component
    {
        var copy = Scene.Instantiate(template, parent: Canvas!.Transform);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        RectTransform.Of(copy.GameObject).AnchoredPosition = new Vector2(0, -depth);
        return copy;
    }

    private static float HeightOf(Component template) => RectTransform.Of(template.GameObject).SizeDelta.Y;
}

/// <summary>One player row of the retained-UI scoreboard; it copies its row's numbers every frame.</summary>
public sealed class GUIScoreBar : Behaviour
{
    public new Text? Name;
    public Text? Kills;
    public Text? Deads;
    public PlayerData? Player;

    // What the texts show now: they are written again only when the row changes.
    private string shownName = "";
    private int shownKills = -1, shownDeaths = -1;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        if (Player == null) return;
        if (Name != null && (Name.Content.Length == 0 || Player.Name != shownName))
        {
            shownName = Player.Name;
            Name.Content = PlayerText.Shown(Player.Name, PlayerText.MaxNameLength);
        }
        if (Kills != null && Player.Score != shownKills)
        {
            shownKills = Player.Score;
            Kills.Content = Player.Score.ToString(CultureInfo.InvariantCulture);
        }
        if (Deads != null && Player.Dead != shownDeaths)
        {
            shownDeaths = Player.Dead;
            Deads.Content = Player.Dead.ToString(CultureInfo.InvariantCulture);
        }
        Show(true);
    }

    private void Show(bool shown)
    {
        if (Name != null) Name.Enabled = shown;
        if (Kills != null) Kills.Enabled = shown;
        if (Deads != null) Deads.Enabled = shown;
    }
}

/// <summary>A team heading of the retained-UI scoreboard.</summary>
public sealed class GUITeamBar : Behaviour
{
    public Text? TeamName;
}
