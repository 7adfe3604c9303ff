using System.Net;
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests;

/// <summary>
/// Game peers in one process over loopback UDP: each is an engine with the whole game content, started
/// the way the command line starts it, and stepped in turn.
/// </summary>
public sealed class GamePeers : PeerGroup
{
    /// <param name="seed">The peer's random seed; by default one of its own.</param>
    public Engine.Engine Start(string name, LaunchOptions launch, int? seed = null)
    {
        var engine = Add(GameTestEngine.Create(name, seed: seed ?? Engines.Count + 1));
        engine.Network.BindAddress = IPAddress.Loopback;
        GameContent.Register(engine, launch);
        engine.Levels.LoadNow(GameContent.StartLevel);
        return engine;
    }

    /// <summary>A peer started without a launch request: it stays at the main menu (or the menu level named).</summary>
    public Engine.Engine StartAtMenu(string name, string level = GameContent.StartLevel)
    {
        var engine = Add(GameTestEngine.Create(name, seed: Engines.Count + 1));
        engine.Network.BindAddress = IPAddress.Loopback;
        GameContent.Register(engine);
        engine.Levels.LoadNow(level);
        // A free port for hosting, and no search of the local network for whatever else runs on this machine.
        if (engine.Scene.FindObjectOfType<GameManager>() is { } session) session.Port = session.LanSearchPort = 0;
        return engine;
    }

    /// <summary>A host playing the sandbox on a free port.</summary>
    public Engine.Engine Host(string level = SandboxLevel.LevelName)
    {
        var host = Start("host", new LaunchOptions { HostLevel = level, Port = 0, PlayerName = "Host" });
        StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");
        return host;
    }

    public Engine.Engine Join(Engine.Engine host, string name)
        => Start(name, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = name });

    /// <summary>What a profile holds of its device: the identity and the device key.</summary>
    public readonly record struct Device(string Uid, string Key);

    public static Device DeviceOf(Engine.Engine engine)
        => new(engine.Preferences.GetString("UID"), engine.Preferences.GetString(DeviceKey.PreferenceKey));

    /// <summary>A peer started afresh on a device played before: its profile gets that identity and device key.</summary>
    public static void UseDevice(Engine.Engine engine, Device device)
    {
        engine.Preferences.SetString("UID", device.Uid);
        engine.Preferences.SetString(DeviceKey.PreferenceKey, device.Key);
    }

    public static GameManager Session(Engine.Engine engine) => engine.Scene.FindObjectOfType<GameManager>()!;

    public static PlayerManager? Players(Engine.Engine engine) => engine.Scene.FindObjectOfType<PlayerManager>();

    public static CharacterSystem? LocalCharacter(Engine.Engine engine) => Players(engine)?.playingCharacter;

    /// <summary>An item of that name lying in the world (not a template, not a backpack), or none.</summary>
    public static Game.Items.ItemData? Lying(Engine.Engine engine, string name)
        => engine.Scene.FindObjectsOfType<Game.Items.ItemData>().FirstOrDefault(i => i.ItemName == name && i is not Game.Items.ItemBackpack && !i.GameObject.IsTemplate);

    /// <summary>That character's copy on another peer.</summary>
    public static CharacterSystem CopyOf(Engine.Engine peer, CharacterSystem character)
    {
        var id = character.GetComponent<NetworkView>()!.ViewId;
        return Characters(peer).Single(c => c.GetComponent<NetworkView>()!.ViewId == id);
    }

    /// <summary>Puts items into the host's record of a player's inventory; the player's peer hears of it as of any change.</summary>
    public static void GiveOnHost(Engine.Engine host, CharacterSystem character, string template, int num)
    {
        var record = CopyOf(host, character).inventory!;
        record.AddItemByIdemData(ItemTemplates.Entry(host, template), num, -1, -1);
        record.SendState();
    }

    /// <summary>
    /// A player throws a grenade the game's own way (one given to it on the host, taken in hand, used), and the
    /// projectile it threw is put at <paramref name="at"/>, still, to go off there soon.
    /// </summary>
    public static Game.Combat.Projectile ThrowGrenade(GamePeers peers, Engine.Engine host, CharacterSystem thrower, Vector3 at)
    {
        GiveOnHost(host, thrower, ItemTemplates.Grenade, 1);
        var bag = thrower.inventory!;
        peers.StepUntil(() => bag.Items.Any(s => s.Item?.ItemName == "Grenade"), "the thrower has a grenade");
        bag.EquipItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Grenade"));
        ((Game.Combat.FPSItemThrow)bag.FPSEquipment!).OnAction();
        var projectile = thrower.Engine.Scene.FindObjectOfType<Game.Combat.Projectile>()!;
        projectile.Transform.Position = at;
        if (projectile.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        projectile.Duration = 0.3f;
        return projectile;
    }

    /// <summary>The players' characters (zombies share the human body but not the players' tag).</summary>
    public static HumanCharacter[] Characters(Engine.Engine engine)
        => engine.Scene.FindObjectsOfType<HumanCharacter>().Where(c => c.CompareTag("Player")).ToArray();
}
