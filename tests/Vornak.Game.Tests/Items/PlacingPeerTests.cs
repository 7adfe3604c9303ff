using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>Objects a client places are made by the host after its checks, and every peer knows what they are.</summary>
public sealed class PlacingPeerTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static ObjectPlacing[] Placed(Engine.Engine peer) => peer.Scene.FindObjectsOfType<ObjectPlacing>();

    /// <summary>The sandbox's ground takes no placed things; here the host's takes them as zombieland's does.</summary>
    private static void GroundTakesPlacedThings(Engine.Engine host) => host.Scene.Find("Terrain")!.AddComponent<PlacingArea>();

    [Fact]
    public void The_host_places_a_clients_crate_in_reach_for_everyone_and_refuses_the_rest()
    {
        var host = peers.Host();
        GroundTakesPlacedThings(host);
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null && GamePeers.Characters(host).Length == 2, "Ann plays");
        GamePeers.GiveOnHost(host, GamePeers.LocalCharacter(ann)!, ItemTemplates.WoodenCrate, 2);
        peers.Step(30);
        var catalogue = ItemManager.Find(ann)!;
        string crate = ItemTemplates.Entry(ann, ItemTemplates.WoodenCrate).ItemID;
        string rifle = ItemTemplates.Entry(ann, ItemTemplates.Rifle).ItemID;
        var feet = GamePeers.LocalCharacter(ann)!.Transform.Position;

        // Each refusal is a check of its own: far away, not a placeable kind, then the second of two at once.
        catalogue.PlacingObject(crate, feet + new Vector3(20, 0, 0), Vector3.UnitY);
        peers.Step(40);
        catalogue.PlacingObject(rifle, feet + new Vector3(0, 0, 2), Vector3.UnitY);
        peers.Step(40);
        catalogue.PlacingObject(crate, feet + new Vector3(2, 0, 0), Vector3.UnitY);
        catalogue.PlacingObject(crate, feet + new Vector3(-2, 0, 0), Vector3.UnitY);
        peers.StepUntil(() => Placed(ann).Length == 1 && Placed(ann)[0].ItemID == crate, "Ann sees her crate with its ID");
        peers.Step(60);

        var onHost = Assert.Single(Placed(host));
        Assert.Equal(crate, onHost.ItemID);
        Assert.True(onHost.GetComponent<NetworkView>()!.IsMine, "the host owns what it placed");
        Assert.True(Vector3.Distance(onHost.Transform.Position, feet + new Vector3(2, 0, 0)) < 0.01f);
        Assert.Single(Placed(ann));
        // Refusals are reported now and then, not once each.
        Assert.Single(host.Log.Lines, l => l.StartsWith("Placing refused for peer 1: the point is out of reach", StringComparison.Ordinal));
        // Only the crate placed left the inventory: the one refused as too fast is still there, on both sides.
        var crates = ItemTemplates.Entry(host, ItemTemplates.WoodenCrate);
        Assert.Equal(1, GamePeers.CopyOf(host, GamePeers.LocalCharacter(ann)!).inventory!.GetItemNum(crates));
        Assert.Equal(1, GamePeers.LocalCharacter(ann)!.inventory!.GetItemNum(ItemTemplates.Entry(ann, ItemTemplates.WoodenCrate)));

        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => Placed(bob).Length == 1 && Placed(bob)[0].ItemID == crate, "a late joiner sees the crate with its ID");

        peers.Leave(ann);
        peers.Step(120);
        Assert.Single(Placed(host));
        Assert.Single(Placed(bob));
    }

    [Fact]
    public void The_host_puts_a_clients_wall_only_onto_a_foundations_edge_as_her_preview_would()
    {
        var host = peers.Host();
        GroundTakesPlacedThings(host);
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null && GamePeers.Characters(host).Length == 2, "Ann plays");
        GamePeers.GiveOnHost(host, GamePeers.LocalCharacter(ann)!, ItemTemplates.Wall, 1);
        peers.Step(30);
        string foundation = ItemTemplates.Entry(host, ItemTemplates.Foundation).ItemID;
        string wall = ItemTemplates.Entry(ann, ItemTemplates.Wall).ItemID;
        var feet = GamePeers.LocalCharacter(ann)!.Transform.Position;
        ItemManager.Find(host)!.DirectPlacingObject(foundation, feet + new Vector3(2.5f, 0, 0), FPSItemPlacing.FacingAlong(Vector3.UnitY));
        peers.StepUntil(() => Placed(ann).Length == 1, "Ann sees the host's foundation");
        var edge = Placed(host)[0].GameObject.Transform.Find("WallEdge0")!;

        // On open ground (which takes crates) and in mid-air a wall fits nowhere; the host refuses both.
        var catalogue = ItemManager.Find(ann)!;
        catalogue.PlacingObject(wall, feet + new Vector3(-2, 0, 0), Vector3.UnitY);
        catalogue.PlacingObject(wall, feet + new Vector3(0, 2, 0), Vector3.UnitY);
        peers.Step(40);
        Assert.Single(Placed(host));
        Assert.Single(host.Log.Lines, l => l.StartsWith("Placing refused for peer 1: the point is on no placing area that fits the item", StringComparison.Ordinal));

        // At the edge, where her preview shows it, the wall stands in the edge's place on every peer.
        catalogue.PlacingObject(wall, edge.Position, Vector3.UnitY);
        peers.StepUntil(() => Placed(ann).Any(p => p.ItemID == wall), "Ann sees her wall");
        var onHost = Assert.Single(Placed(host), p => p.ItemID == wall).Transform;
        Assert.True(Vector3.Distance(edge.Position, onHost.Position) < 0.001f);
        Assert.True(Quaternion.Dot(edge.Rotation, onHost.Rotation) > 0.9999f);
        Assert.True(Vector3.Distance(edge.Position, Assert.Single(Placed(ann), p => p.ItemID == wall).Transform.Position) < 0.01f);
    }
}
