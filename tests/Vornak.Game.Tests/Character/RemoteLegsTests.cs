/*
 * Runs a host and a joined peer side by side and checks that a remote character's leg animation
 * and measured speed follow its owner's movement. AnnOnTheHost waits until both engines hold the
 * character and returns it twice, as Ann's own and as the host's copy. Keys go only into Ann's
 * engine, so the copy moves by what reaches the host, and the tests step the peers before each
 * look at it.
 */
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Score;
using Vornak.Game.UI;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Character;

/// <summary>Ann's player as the host sees it: its legs walk while she walks and stand once she stops.</summary>
public sealed class RemoteLegsTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private (Engine.Engine Ann, ScriptedInputBackend Keys, CharacterSystem Own, CharacterSystem Copy) AnnOnTheHost()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        // Waits in two stages, first for the host to know the player and then for the character to
        // exist on both sides, since neither is there right after joining.
        peers.StepUntil(() => host.Scene.FindObjectOfType<ScoreManager>()!.Find("1")?.Name == "Ann", "the host knows Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null && AnnsCopy(host) != null, "Ann's character is on the host");
        var keys = new ScriptedInputBackend();
        ann.Input.Backend = keys;
        peers.Settle(0.5);
        return (ann, keys, GamePeers.LocalCharacter(ann)!, AnnsCopy(host)!);
    }

    /// <summary>
    /// The first character here whose network view belongs to another peer. The pattern also passes
    /// over characters without a view, and with Ann as the only one who joined it finds hers.
    /// </summary>
    private static CharacterSystem? AnnsCopy(Engine.Engine host)
        => GamePeers.Characters(host).FirstOrDefault(c => c.GetComponent<NetworkView>() is { IsMine: false });

    private static bool Walking(CharacterSystem c) => c.animator!.GetInteger("LowerState") == 1;

    private static float MoveSpeed(CharacterSystem c) => c.Motor!.OjectVelocity.Length();

    private void WalkUntilTheCopyWalks(ScriptedInputBackend keys, CharacterSystem copy)
    {
        // The key stays held on return, so the caller decides what happens in mid-walk and when to
        // release it.
        keys.Hold(KeyCode.W);
        peers.StepUntil(() => Walking(copy) && MoveSpeed(copy) > 1f, "Ann's copy walks");
    }

    /// <summary>Standing still, the capsule's measured speed is a centimetre a second or so of rounding, far under a walk.</summary>
    private const float StandingSpeed = 0.05f;

    /// <summary>
    /// Checks speed and animation apart, because the legs could walk on the spot while the body
    /// stands still.
    /// </summary>
    private static void AssertStands(CharacterSystem copy)
    {
        Assert.True(MoveSpeed(copy) < StandingSpeed, $"Ann's copy moves at {MoveSpeed(copy)} m/s");
        Assert.False(Walking(copy), "Ann's copy walks on the spot");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_Ann_lets_go_of_W_her_copy_stands_also_with_the_inventory_opened_on_the_way(bool openInventory)
    {
        var (ann, keys, _, copy) = AnnOnTheHost();
        AssertStands(copy);
        WalkUntilTheCopyWalks(keys, copy);
        if (openInventory)
        {
            // W is still down while the panel opens, so its release comes with the inventory
            // already open.
            keys.Tap(KeyCode.I);
            peers.StepUntil(() => CharacterHUDCanvas.Find(ann)!.IsPanelOpened(CharacterHUDCanvas.InventoryPanel), "Ann's inventory is open");
        }
        keys.Release(KeyCode.W);
        peers.Settle(1.0);
        AssertStands(copy);
    }

    [Fact]
    public void Ann_taking_a_seat_while_walking_sits_still_on_the_host_and_stands_when_she_gets_out()
    {
        var (ann, keys, own, copy) = AnnOnTheHost();
        var car = ann.Scene.FindObjectOfType<Car>()!;
        peers.StepUntil(() => !string.IsNullOrEmpty(car.VehicleID), "Ann knows the car");
        Vehicles.SeatGrantTests.StandBeside(peers, car, own);
        WalkUntilTheCopyWalks(keys, copy);
        car.Pickup(own);
        peers.StepUntil(() => copy.DrivingSeat != null, "the host sees Ann seated");
        // Released only once the host sees her seated, so the seat is taken in the middle of a
        // walk.
        keys.Release(KeyCode.W);
        peers.Step(60);
        AssertStands(copy);

        own.OutVehicle();
        peers.StepUntil(() => copy.DrivingSeat == null, "the host sees Ann get out");
        peers.Step(60);
        // No key is down by now, so legs that walk here would be left over from before the ride.
        AssertStands(copy);
    }
}
