/*
 * Lets one client, the rogue, send calls and object requests that the game itself would not, and
 * checks that the host refuses them while the honest players stay unharmed. Session sets up the
 * host, Ann and the rogue in that order. CopyOn finds one peer's copy of another's character,
 * which matters because a peer's own object and its copies elsewhere can differ. The tests change
 * something on the rogue's engine, wait until the host's copy shows it, send the call, let the
 * peers settle, and then compare hit points, object counts and the host's log.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Score;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>A client that sends what the game never would, against a host and an honest player.</summary>
public sealed class HostileClientTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static NetworkView ViewOf(Component c) => c.GetComponent<NetworkView>()!;

    /// <summary>
    /// Copies of one character share a ViewId across peers. Single throws when the peer has no such
    /// copy or more than one, so callers must wait until the characters have spread.
    /// </summary>
    private static CharacterSystem CopyOn(Engine.Engine peer, CharacterSystem character)
        => GamePeers.Characters(peer).Single(c => ViewOf(c).ViewId == ViewOf(character).ViewId);

    /// <summary>
    /// The join order fixes the numbers that the log lines and score rows below rely on: the host
    /// is 0, Ann 1 and the rogue 2. It returns once each of the three engines shows all three
    /// characters.
    /// </summary>
    private (Engine.Engine Host, Engine.Engine Ann, Engine.Engine Rogue) Session()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null, "Ann has a character");
        var rogue = peers.Join(host, "Rogue");
        peers.StepUntil(() => GamePeers.LocalCharacter(rogue) != null && peers.Engines.All(p => GamePeers.Characters(p).Length == 3), "everyone sees three characters");
        return (host, ann, rogue);
    }

    [Fact]
    public void A_client_cannot_destroy_the_session_object_or_other_players_and_others_still_join()
    {
        var (host, ann, rogue) = Session();
        var hostCharacter = GamePeers.LocalCharacter(host)!;
        var annCharacter = GamePeers.LocalCharacter(ann)!;
        // The rogue names the objects by the IDs of its own copies, first the session object and
        // then the two characters it does not own.
        rogue.Network.Destroy(ViewOf(GamePeers.Session(rogue)).ViewId);
        rogue.Network.Destroy(ViewOf(CopyOn(rogue, hostCharacter)).ViewId);
        rogue.Network.Destroy(ViewOf(CopyOn(rogue, annCharacter)).ViewId);
        peers.Settle(0.5);

        Assert.NotNull(GamePeers.Session(host));
        Assert.True(EngineObject.Alive(hostCharacter) && EngineObject.Alive(annCharacter));
        Assert.Equal(3, GamePeers.Characters(host).Length);
        Assert.Equal(3, GamePeers.Characters(ann).Length);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Dropped network destroy of", StringComparison.Ordinal) && l.Contains("from peer 2: not its owner.", StringComparison.Ordinal));

        // A further join needs the session object to be intact, so this proves more than its mere
        // presence on the host.
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.LocalCharacter(bob) != null && GamePeers.Characters(bob).Length == 4, "a new player still joins and sees everyone");
    }

    [Fact]
    public void The_host_refuses_implausible_shots_and_an_honest_shot_counts_for_its_real_shooter()
    {
        var (host, ann, rogue) = Session();
        var victim = GamePeers.LocalCharacter(ann)!;
        var shooter = GamePeers.LocalCharacter(rogue)!;
        var shooterOnHost = CopyOn(host, shooter);
        // The rogue owns this character and can move it freely on its own engine. At 40 m from
        // Ann, a shot that starts beside her cannot have come from it.
        shooter.Transform.Position = victim.Transform.Position + new Vector3(40, 0, 0);
        // The host judges shots by its own copy of the shooter, so the move has to arrive there
        // before anything is fired.
        peers.StepUntil(() => Vector3.Distance(shooterOnHost.Transform.Position, shooter.Transform.Position) < 0.5f, "the host sees the shooter far away");
        int hp = victim.HP;

        // The aim point lies 1.2 m above the character's origin, taken from the copy the rogue's
        // engine sees.
        var target = CopyOn(rogue, victim).Transform.Position + new Vector3(0, 1.2f, 0);
        var view = ViewOf(shooter);
        // The rifle every player starts with in hand.
        int damage = AttackPlausibility.HeldWeapon(CopyOn(host, shooter))!.Damage;
        // Damage stays that of the weapon in hand, so the origin, the rays or the distance is what
        // makes a shot implausible.
        void Shoot(Vector3 origin, Vector3[] rays, float distance, string id)
            => view.Call(nameof(CharacterSystem.doDamage), RemoteTarget.Others, origin, rays, damage, distance, 1, id, "");
        // This shot starts 1.5 m from Ann while its shooter stands 40 m away.
        Shoot(target - new Vector3(0, 0, 1.5f), new[] { Vector3.UnitZ }, 3f, "0");
        // Origin and direction are right here, but one shot carries 4096 rays.
        Shoot(shooter.Transform.Position, Enumerable.Repeat(Vector3.Normalize(target - shooter.Transform.Position), 4096).ToArray(), 100f, "0");
        // Only the distance is wrong, 1000 where the honest shot below uses 100.
        Shoot(shooter.Transform.Position, new[] { Vector3.Normalize(target - shooter.Transform.Position) }, 1000f, "0");
        // A close-range swing is tried as well, centred 1 m from Ann and so again far from the
        // shooter.
        view.Call(nameof(CharacterSystem.doOverlapDamage), RemoteTarget.Others, target - new Vector3(0, 0, 1f), Vector3.UnitZ, 30, 2f, 0.5f, "0", "");
        peers.Settle(0.5);
        Assert.Equal(hp, victim.HP);
        // Four calls were sent. At least one refusal must be logged, but not necessarily one for
        // each call.
        Assert.InRange(host.Log.Lines.Count(l => l.StartsWith("Refused remote call \"do", StringComparison.Ordinal)), 1, 4);

        // Close by, the same weapon's shot is honest: it hits, and counts for the one who fired it.
        shooter.Transform.Position = victim.Transform.Position - new Vector3(0, 0, 2f);
        peers.StepUntil(() => Vector3.Distance(shooterOnHost.Transform.Position, shooter.Transform.Position) < 0.5f, "the host sees the shooter close by");
        // The aim is taken afresh, because the copy may have moved since the first shots.
        target = CopyOn(rogue, victim).Transform.Position + new Vector3(0, 1.2f, 0);
        var eye = shooter.Transform.Position + new Vector3(0, 1.2f, 0);
        Shoot(eye, new[] { Vector3.Normalize(target - eye) }, 100f, "0");
        peers.StepUntil(() => victim.HP < hp, "the honest shot hurts Ann");
        // The call named "0" as the shooter, which is the host's ID. The hit must still be
        // credited to the rogue, who sent it.
        Assert.Equal(GamePeers.Session(rogue).ID, victim.LastHitByID);
    }

    /// <summary>What the rogue does to Ann, standing 2 m from her, and the host's refusal it must meet.</summary>
    private static readonly Dictionary<string, (Action<Engine.Engine, CharacterSystem, CharacterSystem> Attack, string Refusal)> Attacks = new()
    {
        // Run as state, one shot would hit again every frame until it went stale; it goes as one ordinary call.
        ["a shot said as state"] = ((_, rogue, ann) => ViewOf(rogue).StateCall(nameof(CharacterSystem.doDamage), RemoteTarget.Others, Eye(rogue), new[] { AimAt(rogue, ann) }, 100000, 100f, 1, "0", ""),
            "Refused remote call \"doDamage\" from peer 2 on Player: a damage of 100000"),
        ["a shot that heals"] = ((_, rogue, ann) => Shoot(rogue, new[] { AimAt(rogue, ann) }, -1000), "a damage of -1000, which would heal"),
        ["a shot that throws the body"] = ((_, rogue, ann) => Shoot(rogue, new[] { AimAt(rogue, ann) * 1e6f }, 5), "more than the weapon's push of 10"),
        ["a bite all round"] = ((_, rogue, ann) => ViewOf(rogue).Call(nameof(CharacterSystem.doOverlapDamage), RemoteTarget.Others, Eye(rogue), AimAt(rogue, ann), 2, 3f, -1f, "0", ""),
            "a swing from a character that has none"),
        ["a car dropped on her"] = ((peer, _, ann) => Create(peer, CarTemplates.Jeep, ann.Transform.Position + new Vector3(0, 3f, 0)),
            "Refused network create of \"Jeep\" from peer 2: only the host creates it."),
        ["a wall put on her"] = ((peer, _, ann) => Create(peer, BuildingTemplates.PlacedWall, ann.Transform.Position),
            "Refused network create of \"PlacedWall\" from peer 2: only the host creates it."),
        ["a second character"] = ((peer, _, ann) => Create(peer, CharacterTemplates.Player, ann.Transform.Position + new Vector3(3f, 0, 0)),
            "Refused network create of \"Player\" from peer 2: the host did not grant it."),
    };

    /// <summary>
    /// Only the names are passed as theory data. The test looks up the action and its expected
    /// refusal by name, so a new entry in Attacks becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> AttackNames => new(Attacks.Keys);

    /// <summary>
    /// The same 1.2 m height serves as the origin of a shot and as the point aimed at.
    /// </summary>
    private static Vector3 Eye(CharacterSystem c) => c.Transform.Position + new Vector3(0, 1.2f, 0);

    /// <summary>
    /// The target is looked up on the attacker's own engine, so the direction fits what that peer
    /// sees. The result has length 1, which is why one attack can scale it by a million to test the
    /// push limit.
    /// </summary>
    private static Vector3 AimAt(CharacterSystem from, CharacterSystem to) => Vector3.Normalize(CopyOn(from.Engine, to).Transform.Position + new Vector3(0, 1.2f, 0) - Eye(from));

    /// <summary>
    /// The origin is the shooter's true eye and the distance an ordinary 100, so only the rays and
    /// damage a caller passes can be out of line.
    /// </summary>
    private static void Shoot(CharacterSystem rogue, Vector3[] rays, int damage)
        => ViewOf(rogue).Call(nameof(CharacterSystem.doDamage), RemoteTarget.Others, Eye(rogue), rays, damage, 100f, 1, "0", "");

    /// <summary>A modified client creates what the game's own client never would.</summary>
    private static void Create(Engine.Engine rogue, string template, Vector3 at)
    {
        // The rule is loosened on the rogue's own network so that its engine lets the request go
        // out. The host's rules are untouched and have to refuse it.
        rogue.Network.CreateRules.AnyPeer(template);
        rogue.Network.Instantiate(template, at, Quaternion.Identity, 0);
    }

    [Theory]
    [MemberData(nameof(AttackNames))]
    public void The_host_refuses_what_no_honest_client_sends_and_nobody_is_hurt_healed_or_crowded(string attack)
    {
        var (host, ann, rogue) = Session();
        var victim = GamePeers.LocalCharacter(ann)!;
        var attacker = GamePeers.LocalCharacter(rogue)!;
        // At 2 m the rogue is in plausible range, so a refusal cannot be put down to distance.
        attacker.Transform.Position = victim.Transform.Position - new Vector3(0, 0, 2f);
        peers.StepUntil(() => Vector3.Distance(CopyOn(host, attacker).Transform.Position, attacker.Transform.Position) < 0.5f, "the host sees the rogue close to Ann");
        // Hurt a little, so a shot that heals would show.
        victim.ApplyDamage(30, Vector3.UnitZ, "", "");
        // Full health is 100, so 30 damage leaves 70 and there is room for a change in either
        // direction. The host's copy must show it before the attack starts.
        peers.StepUntil(() => CopyOn(host, victim).HP == 70, "the host hears Ann's hit points");
        // Despite its name, this counts the networked objects on the host, so that any car, wall
        // or character let through would raise it.
        int templates = host.Scene.FindObjectsOfType<NetworkView>().Length;

        Attacks[attack].Attack(rogue, attacker, victim);
        peers.Settle(1.5);

        Assert.True(EngineObject.Alive(victim), "Ann lives");
        // Ann's own value and the host's copy must both stay at 70; less means she was hurt, more
        // means she was healed.
        Assert.Equal((70, 70), (victim.HP, CopyOn(host, victim).HP));
        Assert.Contains(host.Log.Lines, l => l.Contains(Attacks[attack].Refusal, StringComparison.Ordinal));
        Assert.Equal(templates, host.Scene.FindObjectsOfType<NetworkView>().Length);
        // The rogue's own peer may show itself what it likes; the others see only what the host let through.
        Assert.All(new[] { host, ann }, p => Assert.Equal(3, GamePeers.Characters(p).Length));
        Assert.All(peers.Engines, p => Assert.Equal(0, p.Log.ExceptionCount));
    }

    /// <summary>
    /// The first case creates the grenade beside Ann, away from its thrower. The second uses
    /// ThrowGrenade and is caught by its position update, as a flight that is too long.
    /// </summary>
    [Theory]
    [InlineData(true, "the host did not grant it")]
    [InlineData(false, "Refused remote call \"PositionUpdate\" from peer 2 on GrenadeProjectile: a flight of")]
    public void A_grenade_leaves_the_throwers_hand_and_flies_no_faster_than_a_throw(bool createdBesideHer, string refusal)
    {
        var (host, ann, rogue) = Session();
        var victim = GamePeers.LocalCharacter(ann)!;
        var thrower = GamePeers.LocalCharacter(rogue)!;
        // At 30 m, a grenade that turns up next to Ann cannot have left the rogue's hand there.
        thrower.Transform.Position = victim.Transform.Position + new Vector3(30f, 0, 0);
        peers.StepUntil(() => Vector3.Distance(CopyOn(host, thrower).Transform.Position, thrower.Transform.Position) < 0.5f, "the host sees the rogue 30 m from Ann");
        var besideHer = CopyOn(rogue, victim).Transform.Position + new Vector3(0.5f, 0.3f, 0);

        if (createdBesideHer)
        {
            // The host hands out the grenade, so the rogue really owns one and the place of the
            // throw is the only thing wrong.
            GamePeers.GiveOnHost(host, thrower, ItemTemplates.Grenade, 1);
            var bag = thrower.inventory!;
            // The gift has to reach the rogue's own bag before it can be equipped there.
            peers.StepUntil(() => bag.Items.Any(s => s.Item?.ItemName == "Grenade"), "the rogue has a grenade");
            bag.EquipItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Grenade"));
            var hand = (FPSItemThrow)bag.FPSEquipment!;
            // The hand is moved beside Ann before the throw, so the projectile is created at that
            // spot and not by the thrower.
            hand.Transform.Position = besideHer;
            hand.OnAction();
        }
        else GamePeers.ThrowGrenade(peers, host, thrower, besideHer);
        peers.Settle(2);

        // Ann started at 100 and the pause gave the grenade time to act, so an unchanged value
        // means it did not reach her.
        Assert.Equal(100, victim.HP);
        Assert.True(EngineObject.Alive(victim), "Ann lives");
        Assert.Contains(host.Log.Lines, l => l.Contains(refusal, StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_again_for_the_record_its_character_carries_gives_a_client_nothing_back()
    {
        var (host, _, rogue) = Session();
        var save = PlayerSave.Find(host)!;
        var rogueSave = PlayerSave.Find(rogue)!;
        // The record must be loaded first, since the refusal tested here applies to a character
        // that already carries one.
        peers.StepUntil(() => save.KeyOf(rogue.Network.LocalPeer).Length > 0 && !rogueSave.AwaitingHostRecord, "the rogue's record is on its character");
        peers.Settle(0.3);
        var record = CopyOn(host, GamePeers.LocalCharacter(rogue)!).inventory!;
        // What it dropped or used since the record was loaded is gone from the host's copy.
        record.RemoveItemByCollector(record.Items[0], record.Items[0].Num);
        string carried = record.GetItemDataText();

        // The rogue asks with its own valid key, so nothing but the repetition can be the ground
        // for refusal.
        ViewOf(rogueSave).Call(nameof(PlayerSave.RequestLoadFromServer), RemoteTarget.Server, save.KeyOf(rogue.Network.LocalPeer));
        peers.Settle(0.5);

        // The same text before and after shows that the removed stack did not return.
        Assert.Equal(carried, record.GetItemDataText());
        Assert.Contains(host.Log.Lines, l => l.Contains("Refused a record request from peer 2: its character already carries that record.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover an exact copy, one that differs in case and outer spaces, and the name of
    /// the host.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData(" ann ")]
    [InlineData("Host")]
    public void A_client_taking_another_players_name_chats_under_its_own_mark_and_the_first_keeps_the_name(string taken)
    {
        var (host, ann, rogue) = Session();
        GamePeers.Session(rogue).UserName = taken;
        var rows = GamePeers.Session(ann).ScoreManage!;
        // Names are trimmed before the mark is added, so " ann " becomes "ann (2)".
        peers.StepUntil(() => rows.NameOf("2") == taken.Trim() + " (2)", "everyone sees the rogue's name marked with its ID");
        rogue.Scene.FindObjectOfType<ChatLog>()!.Say("I give my things away");
        var chat = ann.Scene.FindObjectOfType<ChatLog>()!;
        peers.StepUntil(() => chat.Log.Contains("I give my things away", StringComparison.Ordinal), "the line reaches Ann");

        // The mark stands directly before the chat text, so a reader sees which player really
        // spoke.
        Assert.Contains(" (2) : </color>I give my things away", chat.Log, StringComparison.Ordinal);
        // The two earlier holders keep their plain names, without a mark.
        Assert.Equal(("Ann", "Host"), (rows.NameOf("1"), rows.NameOf("0")));
    }

    [Fact]
    public void A_flood_of_saves_is_written_a_few_times_and_the_host_plays_on()
    {
        var (host, _, rogue) = Session();
        var save = PlayerSave.Find(host)!;
        var rogueSave = PlayerSave.Find(rogue)!;
        peers.StepUntil(() => save.KeyOf(rogue.Network.LocalPeer).Length > 0 && !rogueSave.AwaitingHostRecord, "the rogue's record is on its character");
        // The record is well formed and carries the rogue's own identity, so the rate of the saves
        // is the only thing to refuse.
        var record = PlayerSave.PlayerSaveDataText(new PlayerSaveData
        {
            UID = PlayerSave.IdentityOf(save.KeyOf(rogue.Network.LocalPeer)), PlayerName = "Rogue", LevelName = host.Levels.LoadedLevelName,
        });
        int written = save.RecordsWritten;

        // Each save is a commit on the host's disk: a thousand in a frame would stall it.
        for (int i = 0; i < 1000; i++) ViewOf(rogueSave).Call(nameof(PlayerSave.SaveToServer), RemoteTarget.Server, record);
        peers.Settle(0.5);

        // The burst, and the host's own writes of the half second (its player, the periodic saves).
        Assert.InRange(save.RecordsWritten - written, (int)PlayerSave.SaveBurst, (int)PlayerSave.SaveBurst + 5);
        Assert.Contains(host.Log.Lines, l => l.Contains("Refused a save from peer 2: it saves too often", StringComparison.Ordinal));
    }

    [Fact]
    public void No_peer_lowers_another_players_food_or_water_but_the_hosts_update_reaches_other_copies()
    {
        var (host, ann, rogue) = Session();
        var hostCharacter = GamePeers.LocalCharacter(host)!;
        var annCharacter = GamePeers.LocalCharacter(ann)!;
        // The levels are taken from the owners' engines before the attack, and the next lines also
        // note what the host's copy of Ann shows.
        var hostLevels = (hostCharacter.Hungry, hostCharacter.Water);
        var annLevels = (annCharacter.Hungry, annCharacter.Water);
        int annWaterOnHost = CopyOn(host, annCharacter).Water;
        int annFoodOnHost = CopyOn(host, annCharacter).Hungry;
        // The rogue sends through its copies of characters it does not own, asking for a level of
        // 0 on every other peer.
        foreach (var target in new[] { CopyOn(rogue, hostCharacter), CopyOn(rogue, annCharacter) })
        {
            ViewOf(target).Call(nameof(CharacterSystem.eatUpdate), RemoteTarget.Others, 0);
            ViewOf(target).Call(nameof(CharacterSystem.drinkUpdate), RemoteTarget.Others, 0);
        }
        // This is the legitimate change: the host lowers its copy of Ann by 30 food, and that has
        // to travel to the rogue's copy.
        CopyOn(host, annCharacter).Eating(-30);
        peers.StepUntil(() => CopyOn(rogue, annCharacter).Hungry <= annFoodOnHost - 30, "the host's update reaches the rogue's copy");
        peers.Settle(0.3);

        // At most the one a level falls by now and then on its own, never the rogue's zero.
        static void Kept(int before, int now) => Assert.InRange(now, before - 1, before);
        Kept(hostLevels.Hungry, hostCharacter.Hungry);
        Kept(hostLevels.Water, hostCharacter.Water);
        // Ann's own level is held to its old value, so neither the rogue's zero nor the host's 30
        // may lower it on her engine.
        Kept(annLevels.Hungry, annCharacter.Hungry);
        Kept(annLevels.Water, annCharacter.Water);
        // On the host's copy only the water is compared, because the host itself has just lowered
        // the food there.
        Kept(annWaterOnHost, CopyOn(host, annCharacter).Water);
        Assert.Equal(100, hostCharacter.HP);
    }
}
