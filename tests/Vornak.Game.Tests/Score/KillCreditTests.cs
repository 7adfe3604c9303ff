/*
 * Runs a host and a client, Ann, in one process and checks what their score rows say after
 * invented, self-inflicted and real deaths. HostAndAnn brings both peers to a state where
 * characters and Ann's row exist. A test then deals damage or sends remote calls, lets the peers
 * run and compares Counts on each engine. Ann's row has the ID "1" and a playing host's row "0"; a
 * dedicated host has no character. The peers live in one GamePeers object, which xUnit creates and
 * disposes anew for each test.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Score;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Score;

/// <summary>Deaths and kills as the host sees them, over 127.0.0.1: reports of deaths that did not happen, self-inflicted deaths, a real kill.</summary>
public sealed class KillCreditTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static ScoreManager Board(Engine.Engine peer) => peer.Scene.FindObjectOfType<ScoreManager>()!;

    /// <summary>
    /// A missing row gives (-1, -1), which no expected pair matches, so comparing with (0, 0) also
    /// proves that the row exists.
    /// </summary>
    private static (int Kills, int Deaths) Counts(Engine.Engine peer, string id)
        => Board(peer).Find(id) is { } row ? (row.Score, row.Dead) : (-1, -1);

    /// <summary>
    /// Each engine has its own object for the same character, so the two are matched by their
    /// shared ViewId. Single throws when the copy is absent or doubled.
    /// </summary>
    private static CharacterSystem CopyOf(Engine.Engine engine, CharacterSystem character)
    {
        var id = character.GetComponent<NetworkView>()!.ViewId;
        return GamePeers.Characters(engine).Single(c => c.GetComponent<NetworkView>()?.ViewId == id);
    }

    private (Engine.Engine Host, Engine.Engine Ann) HostAndAnn(bool dedicated)
    {
        var host = dedicated
            ? peers.Start("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host", Dedicated = true })
            : peers.Host();
        // Port 0 asks the system for a free port, so Ann can join only once ListenPort holds the
        // real number.
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");
        var ann = peers.Join(host, "Ann");
        int players = dedicated ? 1 : 2;
        peers.StepUntil(() => GamePeers.Characters(host).Length == players && GamePeers.Characters(ann).Length == players
            && peers.Engines.All(p => Board(p).Find("1")?.Name == "Ann"), "both peers see every player and Ann's row");
        peers.Settle(0.5);
        return (host, ann);
    }

    /// <summary>The host's player shoots Ann's copy on the host until Ann's own peer lets her die.</summary>
    private void ShootDead(Engine.Engine host, Engine.Engine annPeer, CharacterSystem ann)
    {
        var shooter = GamePeers.LocalCharacter(host)!;
        var copy = CopyOf(host, ann);
        // The loop watches Ann's own character, not the host's copy, because her peer decides when
        // she dies.
        while (EngineObject.Alive(ann))
        {
            // Aim is worked out anew for each shot, since the copy may move. With the copy at (0,
            // 0, 0) the target is (0, 1.2, 0), the shooter stands at (0, 0, -2.5) and the shot
            // starts at (0, 1.2, -1.5), flying along +Z.
            var target = copy.Transform.Position + new Vector3(0, 1.2f, 0);
            shooter.Transform.Position = target - new Vector3(0, 1.2f, 2.5f);
            shooter.DoDamage(target - new Vector3(0, 0, 1.5f), new[] { Vector3.UnitZ }, 12, 3f, 1, shooter.ID, shooter.Team);
            peers.Step(5);
        }
    }

    [Fact]
    public void A_living_clients_death_reports_count_nothing_a_forged_death_counts_once_and_a_real_kill_is_the_shooters()
    {
        var (host, annPeer) = HostAndAnn(dedicated: false);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var session = GamePeers.Session(annPeer).GetComponent<NetworkView>()!;

        // The host's player hits Ann once, then a living Ann's peer reports her death five times.
        var shooter = GamePeers.LocalCharacter(host)!;
        var copy = CopyOf(host, ann);
        var target = copy.Transform.Position + new Vector3(0, 1.2f, 0);
        // This hit makes the host's player Ann's latest attacker, so a believed false report could
        // show up as a kill in row "0" as well as a death in row "1".
        shooter.DoDamage(target - new Vector3(0, 0, 1.5f), new[] { Vector3.UnitZ }, 12, 3f, 1, shooter.ID, shooter.Team);
        peers.StepUntil(() => ann.HP < ann.HPmax, "Ann is hurt");
        // The arguments are row ID, kills to add and deaths to add. Five accepted reports would
        // leave Ann at (0, 5).
        for (int i = 0; i < 5; i++) session.Call(nameof(ScoreManager.UpdatePlayerScore), RemoteTarget.Server, "1", 0, 1);
        peers.Settle();
        foreach (var peer in peers.Engines)
        {
            Assert.Equal((0, 0), Counts(peer, "1"));
            Assert.Equal((0, 0), Counts(peer, "0"));
        }
        // The log line shows that the reports arrived and were refused; unchanged counts alone
        // would also fit lost messages.
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Score from peer 1: ignored a death the host did not see", StringComparison.Ordinal));
        Assert.True(EngineObject.Alive(ann));

        // The real death: one death for Ann, one kill for the host's player, on every board.
        ShootDead(host, annPeer, ann);
        peers.StepUntil(() => peers.Engines.All(p => Counts(p, "1") == (0, 1) && Counts(p, "0") == (1, 0)), "the kill is on every board");
        // The host has now seen a death and counted it, so repeated reports must not lift the row
        // from (0, 1) to (0, 6).
        for (int i = 0; i < 5; i++) session.Call(nameof(ScoreManager.UpdatePlayerScore), RemoteTarget.Server, "1", 0, 1);
        peers.Settle();
        foreach (var peer in peers.Engines)
        {
            Assert.Equal((0, 1), Counts(peer, "1"));
            Assert.Equal((1, 0), Counts(peer, "0"));
        }
    }

    [Fact]
    public void A_copy_its_owner_says_is_dead_counts_one_death_however_often_it_is_reported()
    {
        var (host, annPeer) = HostAndAnn(dedicated: false);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var session = GamePeers.Session(annPeer).GetComponent<NetworkView>()!;
        var view = ann.GetComponent<NetworkView>()!;

        // Tells the other peers that Ann's health is 0 without a hit from anyone. The host's copy
        // dies, so one report counts, but there is no attacker to credit.
        view.Call(nameof(DamageManager.HPUpdate), RemoteTarget.Others, 0, 0);
        for (int i = 0; i < 5; i++) session.Call(nameof(ScoreManager.UpdatePlayerScore), RemoteTarget.Server, "1", 0, 1);
        peers.Settle();
        foreach (var peer in peers.Engines)
        {
            Assert.Equal((0, 1), Counts(peer, "1"));
            Assert.Equal((0, 0), Counts(peer, "0"));
        }
    }

    /// <summary>
    /// The test compares with "starving" and treats any other text as the grenade case, so a new
    /// entry needs its own branch there.
    /// </summary>
    public static TheoryData<string> OwnDeaths => new() { "own grenade", "starving" };

    [Theory]
    [MemberData(nameof(OwnDeaths))]
    public void A_death_by_ones_own_hand_counts_one_death_and_no_kill(string how)
    {
        var (host, annPeer) = HostAndAnn(dedicated: true);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        // Low health lets a single grenade or a short spell of hunger and thirst kill her within
        // the wait.
        ann.HP = 10;
        if (how == "starving")
        {
            ann.Hungry = 0;
            ann.Water = 0;
        }
        else
        {
            GamePeers.ThrowGrenade(peers, host, ann, ann.Transform.Position + new Vector3(0, 0.3f, 0.4f));
        }
        peers.StepUntil(() => !EngineObject.Alive(ann), $"Ann dies of {how}");
        peers.StepUntil(() => peers.Engines.All(p => Counts(p, "1") == (0, 1)), "her death is on every board");
        // Running on after the first match and checking again catches a second report of the same
        // death that arrives late.
        peers.Settle(0.5);
        foreach (var peer in peers.Engines) Assert.Equal((0, 1), Counts(peer, "1"));
    }
}
