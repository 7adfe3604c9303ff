/*
 * Runs a host and its clients side by side and checks that they agree on which trees still stand.
 * A tree is known by its index in the terrain's current list, and a removal shifts those behind
 * it, so peers match only if they apply the same removals in the same order. The tests strike
 * trees through a peer's own manager, step all peers and compare counts, positions and the removal
 * list.
 */
using Vornak.Engine;
using Vornak.Engine.Networking;
using Vornak.Game.Character;
using Vornak.Game.World;

namespace Vornak.Game.Tests.World;

/// <summary>Trees felled in a hosted game: the host decides, the others follow, and joiners catch up.</summary>
public sealed class HostedTreesTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static TreesManager Trees(Engine.Engine engine) => engine.Scene.FindObjectOfType<TreesManager>()!;

    /// <summary>
    /// Usable only once the peer's manager has its terrain, so each test waits for that first.
    /// </summary>
    private static Terrain Ground(Engine.Engine engine) => Trees(engine).terrain!;

    /// <summary>Five axe blows on the tree now at <paramref name="index"/>, one per frame.</summary>
    private void Fell(Engine.Engine engine, int index)
    {
        var terrain = Ground(engine);
        // Worked out once before the blows, because after the tree falls the same index names
        // another one.
        var foot = terrain.TreeWorldPosition(terrain.GetTree(index));
        for (int i = 0; i < 5; i++)
        {
            Trees(engine).OnHit(new DamagePackage { Position = foot + new System.Numerics.Vector3(0, 1, 0), Damage = 50 });
            peers.Step(1);
        }
    }

    [Fact]
    public void Joiners_see_the_felled_trees_missing_and_follow_the_hosts_felling_but_cannot_fell_alone()
    {
        var host = peers.Host();
        peers.StepUntil(() => host.Scene.FindObjectOfType<TreesManager>()?.terrain != null, "the host's trees are up");
        int standing = Ground(host).TreeCount;
        Fell(host, 0);
        // Index 0 again is a different tree: the one that moved up when the first was removed.
        // Hence the list "0,0," that Ann receives.
        Fell(host, 0);
        Assert.Equal(standing - 2, Ground(host).TreeCount);

        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => ann.Scene.FindObjectOfType<TreesManager>() is { } t && t.terrain?.TreeCount == standing - 2,
            "Ann sees the two felled trees missing");
        Assert.Equal("0,0,", Trees(ann).GetRemovedTrees());

        Fell(ann, 3);
        // Gives Ann's blows time to reach the host and come back before both counts are shown to
        // be unchanged.
        peers.Step(20);
        Assert.Equal(standing - 2, Ground(host).TreeCount);
        Assert.Equal(standing - 2, Ground(ann).TreeCount);

        Fell(host, 3);
        peers.StepUntil(() => Ground(ann).TreeCount == standing - 3, "Ann sees the host fell a third tree");

        // Bob asking for the list is answered alone: Ann does not replay it on top of what she did.
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => bob.Scene.FindObjectOfType<TreesManager>() is { } t && t.terrain?.TreeCount == standing - 3,
            "Bob sees three trees missing");
        // If Bob's answer also went to Ann, she would remove three more trees within these steps.
        peers.Step(20);
        Assert.Equal(standing - 3, Ground(ann).TreeCount);
        // Compares the positions in order, as equal counts could hide different trees.
        Assert.Equal(Ground(host).TreeInstances.Select(t => t.Position), Ground(bob).TreeInstances.Select(t => t.Position));
    }

    [Fact]
    public void A_client_cannot_tell_the_others_to_remove_or_reset_trees_nor_set_the_time_of_day()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => ann.Scene.FindObjectOfType<TreesManager>()?.terrain != null && GamePeers.Characters(ann).Length == 2, "Ann is in");
        int standing = Ground(host).TreeCount;
        Fell(host, 0);
        peers.StepUntil(() => Ground(ann).TreeCount == standing - 1, "Ann sees the felled tree");
        // Ann's own view of the shared scene object, so the calls below go out just as a client
        // would send them.
        var view = ann.Scene.FindObjectOfType<SceneManager>()!.GetComponent<NetworkView>()!;
        view.Call(nameof(SceneManager.sendRemovedTreeIndex), RemoteTarget.Others, 4);
        view.Call(nameof(SceneManager.resetAllTrees), RemoteTarget.Others);
        view.Call(nameof(SceneManager.getRemovedIndex), RemoteTarget.Others, "1,2,3,");
        var hostDay = host.Scene.FindObjectOfType<DayNightCycle>()!;
        // With the host's clock stopped, any departure from 0.3 must come from Ann's calls, which
        // try both the plain and the state channel.
        hostDay.Freeze = true;
        hostDay.Timer = 0.3f;
        view.Call(nameof(SceneManager.dayTimeUpdate), RemoteTarget.Others, 0.9f);
        view.StateCall(nameof(SceneManager.dayTimeUpdate), RemoteTarget.Others, 0.9f);
        // Asking again and again is answered at most once per interval.
        for (int i = 0; i < 5; i++) view.Call(nameof(SceneManager.UpdateRemovedTrees), RemoteTarget.Server);
        peers.Step(30);
        Assert.Equal(standing - 1, Ground(host).TreeCount);
        Assert.Equal(standing - 1, Ground(ann).TreeCount);
        Assert.Equal(0.3f, hostDay.Timer);
    }
}
