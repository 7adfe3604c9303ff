using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;

namespace Vornak.Game.Items;

/// <summary>
/// Placing objects through the catalogue: a client's placement is made by the host, which checks that the
/// ID names a placeable kind, that the point is within the item's reach of the sender's character, that it
/// lies on a placing area that fits the item, that the sender places no faster than the item allows and that
/// the host's record of its inventory holds the piece, which it takes. Every copy of a placed object carries its ID.
/// </summary>
public sealed partial class ItemManager
{
    /// <summary>How much further than its reach a placement may land from the character (the eyes sit above the feet).</summary>
    public const float PlacingReachSlack = 1f;

    private const double RejectLogInterval = 10.0;

    private readonly Dictionary<NetworkPeer, float> lastPlacing = new();
    private double lastRejectLog = double.NegativeInfinity;
    private int rejectsUnlogged;

    public void PlacingObject(string itemid, Vector3 position, Vector3 normal)
    {
        var network = Engine.Network;
        if (network.IsActive && !network.IsServer)
        {
            var view = GetComponent<NetworkView>();
            if (view != null) view.Call(nameof(placingObject), RemoteTarget.Server, itemid, position, normal);
            else Engine.Log.Write("PlacingObject: the catalogue has no network view.");
            return;
        }
        Place(network.LocalPeer, itemid, position, normal);
    }

    [RemoteCall]
    public void placingObject(string itemid, Vector3 position, Vector3 normal, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer) return;
        Place(info.Sender, itemid, position, normal);
    }

    /// <summary>Makes a placed object again where the level's save had it.</summary>
    public void DirectPlacingObject(string itemid, Vector3 position, Quaternion rotation)
    {
        var placing = PlaceableKind(itemid);
        if (placing == null) return;
        var network = Engine.Network;
        if (network.IsActive) CreatePlaced(Engine, placing.Item!, itemid, position, rotation);
        else Scene.Instantiate(placing.Item!, position, rotation).SendMessage(nameof(ObjectPlacing.SetItemID), itemid);
    }

    /// <summary>Host: a network object every peer (also a later one) knows by its ID. Offline: a local one.</summary>
    public static GameObject? CreatePlaced(Engine.Engine engine, GameObject template, string itemid, Vector3 position, Quaternion rotation)
    {
        var network = engine.Network;
        if (!network.IsActive)
        {
            var local = engine.Scene.Instantiate(template, position, rotation);
            local.SendMessage(nameof(ObjectPlacing.SetItemID), itemid);
            return local;
        }
        var placed = network.Instantiate(template, position, rotation, ItemGroups.Placed);
        if (placed == null) return null;
        var view = placed.GetComponent<NetworkView>();
        if (view != null) view.Call(nameof(ObjectPlacing.SetItemID), RemoteTarget.AllBuffered, itemid);
        else placed.SendMessage(nameof(ObjectPlacing.SetItemID), itemid);
        return placed;
    }

    private FPSItemPlacing? PlaceableKind(string itemid)
        => GetItemDataByID(itemid)?.ItemFPS is FPSItemPlacing { Item: not null } placing ? placing : null;

    private void Place(NetworkPeer sender, string itemid, Vector3 position, Vector3 normal)
    {
        var placing = PlaceableKind(itemid);
        if (placing == null)
        {
            Reject(sender, $"\"{itemid}\" is not a placeable item");
            return;
        }
        if (Engine.Network.IsActive)
        {
            var character = CharacterOf(sender);
            if (character == null)
            {
                Reject(sender, "the sender has no character");
                return;
            }
            if (!float.IsFinite(position.X + position.Y + position.Z)
                || Vector3.Distance(character.Transform.Position, position) > placing.Ranged + PlacingReachSlack)
            {
                Reject(sender, "the point is out of reach");
                return;
            }
            if (lastPlacing.TryGetValue(sender, out float last) && Time.Now - last < placing.FireRate)
            {
                Reject(sender, "placing too fast");
                return;
            }
        }
        // The placing player's preview shows a piece only on an area whose keys fit it (a wall on a foundation's edge).
        if (!FindArea(placing, position, out var snap))
        {
            Reject(sender, "the point is on no placing area that fits the item");
            return;
        }
        // A client's piece comes out of the host's record of its inventory, as the placement happens.
        if (Engine.Network.IsActive && sender != Engine.Network.LocalPeer)
        {
            var inventory = CharacterOf(sender)?.inventory;
            var kind = placing.ItemUsed ?? GetItemDataByID(itemid);
            if (inventory == null || kind == null || !inventory.HoldsForPlacing(kind, take: true))
            {
                Reject(sender, "the sender carries no such piece");
                return;
            }
            inventory.SendState();
        }
        if (Engine.Network.IsActive) lastPlacing[sender] = Time.Now;
        var template = placing.Item!;
        var rotation = FPSItemPlacing.FacingAlong(normal) * template.Transform.Rotation;
        // Aimed at a snapping area (a foundation's edge), the piece takes the area's own place, as it does for the host.
        if (snap != null)
        {
            position = snap.Transform.Position;
            rotation = snap.Transform.Rotation;
        }
        CreatePlaced(Engine, template, itemid, position, rotation);
    }

    /// <summary>How near the asked point must lie to a placing area: the point is where the placer's view met its surface.</summary>
    private const float AreaReach = 0.25f;

    private readonly List<Collider> areaCandidates = new();

    /// <summary>Whether an area fitting the item lies at the point; a snapping one among them is the place the piece takes.</summary>
    private bool FindArea(FPSItemPlacing placing, Vector3 point, out PlacingArea? snap)
    {
        snap = null;
        bool found = false;
        areaCandidates.Clear();
        Engine.Physics.OverlapSphere(point, AreaReach, areaCandidates);
        foreach (var candidate in areaCandidates)
        {
            if (candidate.GameObject.GetComponent<PlacingArea>() is not { } area || !area.KeyPairChecker(placing.KeyPair)) continue;
            found = true;
            if (area.Snap)
            {
                snap = area;
                break;
            }
        }
        areaCandidates.Clear();
        return found;
    }

    private CharacterSystem? CharacterOf(NetworkPeer peer)
    {
        foreach (var view in Engine.Network.Views)
        {
            if (view.Owner != peer || !view.GameObject.CompareTag("Player")) continue;
            var character = view.GetComponent<CharacterSystem>();
            if (character != null && character.isAlive) return character;
        }
        return null;
    }

    /// <summary>
    /// A peer can send these at will: one line now and then, with the count of the ones not shown. The sender's
    /// peer, which showed the piece gone, hears its inventory as the host holds it.
    /// </summary>
    private void Reject(NetworkPeer sender, string why)
    {
        if (Engine.Network.IsServer && sender != Engine.Network.LocalPeer) CharacterOf(sender)?.inventory?.SendState();
        double now = Time.RealtimeSinceStartup;
        if (now - lastRejectLog < RejectLogInterval)
        {
            rejectsUnlogged++;
            return;
        }
        string more = rejectsUnlogged > 0 ? $" ({rejectsUnlogged} more since the last report)" : "";
        Engine.Log.Write($"Placing refused for peer {sender}: {why}.{more}");
        lastRejectLog = now;
        rejectsUnlogged = 0;
    }
}
