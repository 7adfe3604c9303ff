using Vornak.Game.Character;
using Vornak.Game.Items;

namespace Vornak.Game.Score;

/// <summary>
/// "KILLER killed VICTIM (weapon)" at the top right for a few seconds in a team game, for each kill the
/// host counts. The host names the players from its rows and the weapon from what its copy of the killer
/// holds, and sends the finished names; clients only show what the host sent.
/// </summary>
public sealed class KillFeed : Behaviour
{
    /// <summary>Seconds a line stays.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>Lines on screen at once; an older one goes when another comes.</summary>
    public const int MaxShown = 4;

    public const int FontSize = 17;
    public const float LineHeight = 24f;
    public const float LineWidth = 420f;

    /// <summary>Name of each line's label.</summary>
    public const string LineName = "KillFeedLine";

    private readonly List<(string Text, float Until)> lines = new();
    private ScoreManager? score;
    private bool teamGame;

    private NetworkView? View => GetComponent<NetworkView>();

    /// <summary>The lines in order, newest last, while they show.</summary>
    public IEnumerable<string> Lines => lines.Select(l => l.Text);

    protected override void Awake()
    {
        score = GetComponent<ScoreManager>();
        if (score != null) score.KillCredited += OnKillCredited;
    }

    protected override void OnDestroy()
    {
        if (score != null) score.KillCredited -= OnKillCredited;
    }

    // The session object lives through level loads; only a level with a side choice is a team game.
    protected override void OnLevelLoaded(string levelName)
    {
        teamGame = Scene.FindObjectOfType<DeathMatchMod>() != null;
        lines.Clear();
    }

    private void OnKillCredited(string killerID, string victimID)
    {
        if (Engine.Network.IsClient) return;
        string killer = NameOf(killerID), victim = NameOf(victimID), weapon = WeaponOf(killerID);
        ShowKill(killer, victim, weapon);
        if (Engine.Network.IsServer && View is { } view) view.Call(nameof(ShowKill), RemoteTarget.Others, killer, victim, weapon);
    }

    /// <summary>A kill the host counted, with the names it knows.</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void ShowKill(string killer, string victim, string weapon)
    {
        string line = $"<color=orange>{PlayerText.Shown(killer, PlayerText.MaxNameLength)}</color> killed <color=orange>{PlayerText.Shown(victim, PlayerText.MaxNameLength)}</color>";
        if (!string.IsNullOrEmpty(weapon)) line += " (" + PlayerText.Shown(weapon, PlayerText.MaxNameLength) + ")";
        if (lines.Count == MaxShown) lines.RemoveAt(0);
        lines.Add((line, Time.Now + ShowSeconds));
    }

    private string NameOf(string id)
    {
        string name = score?.NameOf(id) ?? "";
        return name.Length > 0 ? name : "Player " + id;
    }

    /// <summary>What the killer's character holds in its weapon point on this peer, or nothing.</summary>
    /// <summary>A character by the player's ID; the host's copy of a client's character carries none, so its owner's number counts.</summary>
    private static bool IsPlayer(CharacterSystem character, string id)
    {
        if (character.ID.Length > 0) return character.ID == id;
        return character.GetComponent<NetworkView>() is { } view && view.Owner.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) == id;
    }

    private string WeaponOf(string killerID)
    {
        foreach (var character in Scene.FindObjectsOfType<CharacterSystem>())
        {
            if (!IsPlayer(character, killerID) || !character.isAlive || character.inventory is not { } inventory) continue;
            // On the host a client's copy shows no first-person model; the record still knows the kind in hand.
            if (inventory.HeldKind is { } held) return held.ItemName;
            foreach (var point in inventory.itemStickers)
                if (point != null && point.equipType == EquipType.Weapon && inventory.itemManager?.GetItem(point.ItemIndex) is { } kind)
                    return kind.ItemName;
        }
        return "";
    }

    protected override void Update()
    {
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].Until <= Time.Now) lines.RemoveAt(i);
    }

    protected override void OnGUI()
    {
        if (!teamGame || lines.Count == 0) return;
        var gui = Engine.Gui;
        var label = gui.Skin.Label;
        label.FontSize = FontSize;
        label.Alignment = TextAnchor.MiddleRight;
        label.WordWrap = false;
        for (int i = 0; i < lines.Count; i++)
        {
            gui.SetNextControlName(LineName);
            gui.Label(new Rect(gui.ScreenWidth - LineWidth - 10, 10 + i * LineHeight, LineWidth, LineHeight), lines[i].Text);
        }
        label.WordWrap = true;
    }
}
