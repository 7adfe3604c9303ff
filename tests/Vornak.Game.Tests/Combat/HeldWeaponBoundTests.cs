/*
 * Plays a host and a client together and checks what the host lets the client's attacks do to the
 * host's player. The rifle tests build their scene with AnnFacingTheHost, then send doDamage calls
 * through Shoot with figures of their choosing, and read the result from the target's hit points,
 * the host's log and the rounds in the host's copy of Ann. The grenade tests pick sides through
 * the GUI and compare hit points after a blast. Effects cross between peers only as frames are
 * stepped, so each action is followed by a StepUntil or Settle before its result is read.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Combat;

/// <summary>A client's shots against the host's player, bounded by what the host's record says the shooter holds (the starter rifle).</summary>
public sealed class HeldWeaponBoundTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Finds the given character's counterpart on another peer by the view id they share. Single
    /// throws when there is no match, so wait until that peer has the character before calling.
    /// </summary>
    private static CharacterSystem CopyOf(Engine.Engine engine, CharacterSystem character)
    {
        var id = character.GetComponent<NetworkView>()!.ViewId;
        return GamePeers.Characters(engine).Single(c => c.GetComponent<NetworkView>()?.ViewId == id);
    }

    /// <summary>
    /// Target and Ann are the characters on their own peers, but Rifle comes from the host's copy
    /// of Ann: its figures are the ones the host holds for her.
    /// </summary>
    private sealed record Setup(Engine.Engine Host, Engine.Engine AnnPeer, CharacterSystem Target, CharacterSystem Ann, FPSWeaponEquipment Rifle);

    /// <summary>Ann stands two metres before the host's player, who has hit points to spare.</summary>
    private Setup AnnFacingTheHost()
    {
        var host = peers.Host();
        var annPeer = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(annPeer).Length == 2, "both peers see both players");
        var target = GamePeers.LocalCharacter(host)!;
        var ann = GamePeers.LocalCharacter(annPeer)!;
        peers.StepUntil(() => AttackPlausibility.HeldWeapon(CopyOf(host, ann)) != null, "the host's record has Ann's rifle in hand");
        // Enough hit points that no run of rifle shots kills the target, so each loss can be
        // measured as a plain difference.
        target.HPmax = target.HP = 100_000;
        // Ann is moved on her own peer, and the wait below lasts until the host's copy has
        // followed to within 0.3 m. Shooting earlier would start from a place where the host does
        // not yet see her.
        ann.Transform.Position = target.Transform.Position - new Vector3(0, 0, 2f);
        peers.StepUntil(() => Vector3.Distance(CopyOf(host, ann).Transform.Position, ann.Transform.Position) < 0.3f
            && Vector3.Distance(CopyOf(annPeer, target).Transform.Position, target.Transform.Position) < 0.3f, "each sees the other where it is");
        peers.Settle(0.5);
        return new Setup(host, annPeer, target, ann, AttackPlausibility.HeldWeapon(CopyOf(host, ann))!);
    }

    /// <summary>
    /// Sends the damage call directly instead of firing Ann's gun, so the caller can claim any
    /// figures and her own magazine plays no part. The aim uses the target as Ann's peer sees it.
    /// Eye and aim point are both raised by 1.2, which cancels out: from two metres back along z
    /// the direction is close to (0, 0, 1). The direction is repeated once for each pellet.
    /// </summary>
    private static void Shoot(Setup s, int damage, int pellets, float reach, int penetrate)
    {
        var eye = s.Ann.Transform.Position + new Vector3(0, 1.2f, 0);
        var aim = Vector3.Normalize(CopyOf(s.AnnPeer, s.Target).Transform.Position + new Vector3(0, 1.2f, 0) - eye);
        s.Ann.GetComponent<NetworkView>()!.Call(nameof(CharacterSystem.doDamage), RemoteTarget.All, eye, Enumerable.Repeat(aim, pellets).ToArray(), damage, reach, penetrate, s.Ann.ID, s.Ann.Team);
    }

    /// <summary>
    /// Each row exaggerates one figure, the damage, the ray count or the penetration, and ends with
    /// the words the refusal must contain, so the test also shows which limit was hit.
    /// </summary>
    public static TheoryData<string, int, int, float, int, string> Claims => new()
    {
        { "100,000 damage", 100_000, 1, 100f, 1, "a damage of 100000" },
        { "a shotgun's pellets", 12, 8, 100f, 1, "8 rays" },
        { "shots through walls", 12, 1, 100f, 6, "6 hits a ray" },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_shot_beyond_the_held_rifles_figures_is_refused_and_the_rifles_own_shot_still_hurts(string what, int damage, int pellets, float reach, int penetrate, string reason)
    {
        var s = AnnFacingTheHost();
        int full = s.Target.HP;

        Shoot(s, damage, pellets, reach, penetrate);
        peers.Settle(0.5);
        // Exact equality: an excessive shot is dropped whole, not cut down to the rifle's damage.
        Assert.Equal(full, s.Target.HP);
        Assert.Contains(s.Host.Log.Lines, l => l.StartsWith("Refused remote call \"doDamage\" from peer 1", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));

        // The same path with the rifle's own figures must work, or a host refusing everything
        // would pass. Max gives at least one ray when BulletNum is 0.
        Shoot(s, s.Rifle.Damage, Math.Max(1, s.Rifle.BulletNum), s.Rifle.Distance, s.Rifle.MaxPenetrate);
        peers.StepUntil(() => s.Target.HP < full, $"after {what}, the rifle's own shot hurts the host's player");
        Assert.Equal(s.Ann.ID, s.Target.HurtByID);
    }

    [Fact]
    public void Twenty_shots_in_one_frame_count_as_the_few_the_rifles_fire_interval_allows()
    {
        var s = AnnFacingTheHost();
        int full = s.Target.HP;
        // A single shot, settled, gives the loss per hit that later turns hit point differences
        // into a number of hits.
        Shoot(s, s.Rifle.Damage, 1, s.Rifle.Distance, 1);
        peers.StepUntil(() => s.Target.HP < full, "one shot hurts");
        peers.Settle(0.5);
        int perShot = full - s.Target.HP;
        int before = s.Target.HP;

        // No frame is stepped between these calls, so all twenty leave together.
        for (int i = 0; i < 20; i++) Shoot(s, s.Rifle.Damage, 1, s.Rifle.Distance, 1);
        peers.Settle(0.5);
        // With 12 lost per shot, a loss of 36 is 3 hits. The range below starts at 1 because the
        // burst must be thinned out, not refused altogether.
        int hits = (before - s.Target.HP) / perShot;
        Assert.InRange(hits, 1, (int)AttackPlausibility.ShotBurst);
        Assert.Contains(s.Host.Log.Lines, l => l.Contains("a shot sooner than", StringComparison.Ordinal));

        // Shots at the rifle's pace all count.
        before = s.Target.HP;
        for (int i = 0; i < 5; i++)
        {
            Shoot(s, s.Rifle.Damage, 1, s.Rifle.Distance, 1);
            peers.Step((int)MathF.Ceiling(s.Rifle.FireRate / GamePeers.Frame) + 1);
        }
        peers.Settle(0.3);
        Assert.Equal(5, (before - s.Target.HP) / perShot);
    }

    /// <summary>The rounds the host's record has in Ann's rifle.</summary>
    private static int RecordRounds(Setup s)
    {
        // The count is the NumTag of the held slot on the host's copy, not the Ammo of Ann's own
        // gun, which can differ from it.
        var record = CopyOf(s.Host, s.Ann).inventory!;
        return record.Items[record.HeldSlotIndex].NumTag;
    }

    /// <summary>
    /// Steps past one fire interval: the frames are rounded up and one is added. With an interval
    /// of 0.15 s and a frame of 0.02 s, 7.5 becomes 8, then 9. Stepping fewer could get the next
    /// shot refused as too early, which would hide what the test is about.
    /// </summary>
    private void WaitOneInterval(Setup s) => peers.Step((int)MathF.Ceiling(s.Rifle.FireRate / GamePeers.Frame) + 1);

    [Fact]
    public void Each_shot_spends_a_round_of_the_hosts_record_so_a_client_that_never_runs_out_is_refused_once_the_magazine_is_empty()
    {
        var s = AnnFacingTheHost();
        // This is the gun on Ann's own peer, a different object from s.Rifle, which belongs to the
        // host's copy.
        var gun = Assert.IsType<FPSWeaponEquipment>(s.Ann.inventory!.FPSEquipment);
        Assert.Equal(gun.AmmoMax, gun.Ammo);

        // Ann's own gun, fired the game's way: the host's record counts down with it.
        for (int i = 0; i < 10; i++)
        {
            gun.OnAction();
            WaitOneInterval(s);
        }
        peers.Settle(0.5);
        Assert.Equal(gun.AmmoMax - 10, gun.Ammo);
        Assert.Equal(gun.Ammo, RecordRounds(s));

        // A modified client keeps its magazine full and sends more shots than the record has rounds for. Refusals
        // are logged at most once a second a peer: wait that out, so no earlier refusal of a loaded machine hides it.
        Thread.Sleep(TimeSpan.FromSeconds(Engine.EngineLog.LimitedInterval + 0.1));
        int full = s.Target.HP;
        int rounds = RecordRounds(s);
        Shoot(s, s.Rifle.Damage, 1, s.Rifle.Distance, 1);
        peers.StepUntil(() => s.Target.HP < full, "the first shot hurts");
        int perShot = full - s.Target.HP;
        // Starts at 1 because the first shot is already fired, so rounds + 5 are sent in all. With
        // 20 rounds that makes 25 shots, of which 20 must hurt and 5 must find the magazine empty.
        for (int i = 1; i < rounds + 5; i++)
        {
            WaitOneInterval(s);
            Shoot(s, s.Rifle.Damage, 1, s.Rifle.Distance, 1);
        }
        peers.Settle(0.5);
        Assert.Equal(rounds * perShot, full - s.Target.HP);
        Assert.Equal(0, RecordRounds(s));
        Assert.Contains(s.Host.Log.Lines, l => l.StartsWith("Refused remote call \"doDamage\" from peer 1", StringComparison.Ordinal)
            && l.Contains("with an empty magazine", StringComparison.Ordinal));

        // A reload (a request the host decides) fills the record again from the stock it counts, and shots hurt.
        gun.Ammo = 0;
        gun.Reload();
        gun.ReloadComplete();
        peers.StepUntil(() => RecordRounds(s) == gun.AmmoMax, "the host's record is reloaded");
        int before = s.Target.HP;
        Shoot(s, s.Rifle.Damage, 1, s.Rifle.Distance, 1);
        // Waits for exactly one shot's loss, using the perShot measured earlier in this test.
        peers.StepUntil(() => s.Target.HP == before - perShot, "a shot after the reload hurts");
        peers.Settle(0.3);
        Assert.Equal(gun.AmmoMax - 1, RecordRounds(s));
    }
}

/// <summary>A grenade thrown by a client in the team match: every copy of the blast judges it with the thrower's team.</summary>
public sealed class TeamGrenadeTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Waits for the two textured buttons of the side choice, clicks the one at the given place in
    /// drawing order, and returns once the character exists. Callers can therefore read
    /// LocalCharacter straight afterwards.
    /// </summary>
    private void PickSide(Engine.Engine peer, int side)
    {
        peers.StepUntil(() => peer.Gui.Calls.Count(c => c.Kind == Engine.Gui.GuiDrawKind.Button && c.Texture != null) == 2, "the side choice shows");
        peer.Gui.ClickAt(peer.Gui.Calls.Where(c => c.Kind == Engine.Gui.GuiDrawKind.Button && c.Texture != null).ElementAt(side).Rect.Center);
        peers.StepUntil(() => GamePeers.LocalCharacter(peer) != null, "the player has spawned");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_team_mates_grenade_spares_the_hosts_player_and_an_enemys_hurts_it(bool sameTeam)
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var annPeer = peers.Join(host, "Ann");
        PickSide(host, 0);
        PickSide(annPeer, sameTeam ? 0 : 1);
        var target = GamePeers.LocalCharacter(host)!;
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var board = host.Scene.FindObjectOfType<Game.Score.ScoreManager>()!;
        // The host's board lists the host's player as "0" and Ann as "1". Throwing before both
        // teams are on it could have the blast judged without them.
        peers.StepUntil(() => board.Find("1")?.Team == ann.Team && board.Find("0")?.Team == target.Team && GamePeers.Characters(annPeer).Length == 2, "the host's board has both teams");
        Assert.Equal(sameTeam, ann.Team == target.Team);
        target.HPmax = target.HP = 100_000;
        int full = target.HP;

        // Thrown from beside the target: the host lets a grenade fly no faster than a throw.
        var at = GamePeers.Characters(annPeer).Single(c => c != ann).Transform.Position + new Vector3(0.5f, 0.3f, 0);
        ann.Transform.Position = at + new Vector3(2f, -0.3f, 0);
        peers.StepUntil(() => Vector3.Distance(GamePeers.CopyOf(host, ann).Transform.Position, ann.Transform.Position) < 0.5f, "the host sees Ann beside its player");
        GamePeers.ThrowGrenade(peers, host, ann, at);
        peers.StepUntil(() => host.Scene.FindObjectOfType<Explosion>() != null, "the grenade goes off on the host");
        peers.Settle(0.3);

        // A team mate's blast must cost nothing at all, while an enemy's must both hurt and be
        // credited to Ann by id.
        if (sameTeam) Assert.Equal(full, target.HP);
        else
        {
            Assert.True(target.HP < full, "the enemy's grenade hurts the host's player");
            Assert.Equal(ann.ID, target.HurtByID);
        }
    }
}
