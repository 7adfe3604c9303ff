using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>A client that sends what the game never would, against a host and an honest player.</summary>
public sealed class HostileClientTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static NetworkView ViewOf(Component c) => c.GetComponent<NetworkView>()!;

    private static CharacterSystem CopyOn(Engine.Engine peer, CharacterSystem character)
        => GamePeers.Characters(peer).Single(c => ViewOf(c).ViewId == ViewOf(character).ViewId);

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
        rogue.Network.Destroy(ViewOf(GamePeers.Session(rogue)).ViewId);
        rogue.Network.Destroy(ViewOf(CopyOn(rogue, hostCharacter)).ViewId);
        rogue.Network.Destroy(ViewOf(CopyOn(rogue, annCharacter)).ViewId);
        peers.Settle(0.5);

        Assert.NotNull(GamePeers.Session(host));
        Assert.True(EngineObject.Alive(hostCharacter) && EngineObject.Alive(annCharacter));
        Assert.Equal(3, GamePeers.Characters(host).Length);
        Assert.Equal(3, GamePeers.Characters(ann).Length);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Dropped network destroy of", StringComparison.Ordinal) && l.Contains("from peer 2: not its owner.", StringComparison.Ordinal));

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
        shooter.Transform.Position = victim.Transform.Position + new Vector3(40, 0, 0);
        peers.StepUntil(() => Vector3.Distance(shooterOnHost.Transform.Position, shooter.Transform.Position) < 0.5f, "the host sees the shooter far away");
        int hp = victim.HP;

        var target = CopyOn(rogue, victim).Transform.Position + new Vector3(0, 1.2f, 0);
        var view = ViewOf(shooter);
        // The rifle every player starts with in hand.
        int damage = AttackPlausibility.HeldWeapon(CopyOn(host, shooter))!.Damage;
        void Shoot(Vector3 origin, Vector3[] rays, float distance, string id)
            => view.Call(nameof(CharacterSystem.doDamage), RemoteTarget.Others, origin, rays, damage, distance, 1, id, "");
        Shoot(target - new Vector3(0, 0, 1.5f), new[] { Vector3.UnitZ }, 3f, "0");
        Shoot(shooter.Transform.Position, Enumerable.Repeat(Vector3.Normalize(target - shooter.Transform.Position), 4096).ToArray(), 100f, "0");
        Shoot(shooter.Transform.Position, new[] { Vector3.Normalize(target - shooter.Transform.Position) }, 1000f, "0");
        view.Call(nameof(CharacterSystem.doOverlapDamage), RemoteTarget.Others, target - new Vector3(0, 0, 1f), Vector3.UnitZ, 30, 2f, 0.5f, "0", "");
        peers.Settle(0.5);
        Assert.Equal(hp, victim.HP);
        Assert.InRange(host.Log.Lines.Count(l => l.StartsWith("Refused remote call \"do", StringComparison.Ordinal)), 1, 4);

        // Close by, the same weapon's shot is honest: it hits, and counts for the one who fired it.
        shooter.Transform.Position = victim.Transform.Position - new Vector3(0, 0, 2f);
        peers.StepUntil(() => Vector3.Distance(shooterOnHost.Transform.Position, shooter.Transform.Position) < 0.5f, "the host sees the shooter close by");
        target = CopyOn(rogue, victim).Transform.Position + new Vector3(0, 1.2f, 0);
        var eye = shooter.Transform.Position + new Vector3(0, 1.2f, 0);
        Shoot(eye, new[] { Vector3.Normalize(target - eye) }, 100f, "0");
        peers.StepUntil(() => victim.HP < hp, "the honest shot hurts Ann");
        Assert.Equal(GamePeers.Session(rogue).ID, victim.LastHitByID);
    }

    [Fact]
    public void No_peer_lowers_another_players_food_or_water_but_the_hosts_update_reaches_other_copies()
    {
        var (host, ann, rogue) = Session();
        var hostCharacter = GamePeers.LocalCharacter(host)!;
        var annCharacter = GamePeers.LocalCharacter(ann)!;
        foreach (var target in new[] { CopyOn(rogue, hostCharacter), CopyOn(rogue, annCharacter) })
        {
            ViewOf(target).Call(nameof(CharacterSystem.eatUpdate), RemoteTarget.Others, 0);
            ViewOf(target).Call(nameof(CharacterSystem.drinkUpdate), RemoteTarget.Others, 0);
        }
        CopyOn(host, annCharacter).Eating(-30);
        peers.StepUntil(() => CopyOn(rogue, annCharacter).Hungry == 70, "the host's update reaches the rogue's copy");
        peers.Settle(0.3);

        Assert.Equal((100, 100), (hostCharacter.Hungry, hostCharacter.Water));
        Assert.Equal((100, 100), (annCharacter.Hungry, annCharacter.Water));
        Assert.Equal(100, CopyOn(host, annCharacter).Water);
        Assert.Equal(100, hostCharacter.HP);
    }
}
