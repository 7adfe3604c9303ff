/*
 * Shuts down a host with two clients and checks that both are told why, and that the latest state
 * was written on the way down. Ann's position and a placed crate are changed after the periodic
 * saves, so only a write during Shutdown can contain them. The results are read straight from the
 * host's preferences afterwards.
 */
using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Persistence;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>A host that stops: its clients are told at once, and what they and the host hold is written first.</summary>
public sealed class HostStopTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    [Fact]
    public void Clients_of_a_stopping_host_go_back_to_the_menu_told_why_and_their_records_are_written()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        var save = host.Scene.FindObjectOfType<PlayerSave>()!;
        // KeyOf stays empty for a client until it has asked for its record.
        peers.StepUntil(() => save.KeyOf(ann.Network.LocalPeer).Length > 0 && save.KeyOf(bob.Network.LocalPeer).Length > 0, "both clients have asked for their records");
        // Counting from here leaves out records written during the joins.
        int written = save.RecordsWritten;
        // Each client saves every 5 s of play; a loaded machine steps slowly.
        peers.StepUntil(() => save.RecordsWritten >= written + 2, "both clients have saved once", seconds: 90);

        // Ann walks off after her last save; the host's copy of her follows.
        var annCharacter = GamePeers.LocalCharacter(ann)!;
        // The step of 4 m is far larger than the 0.1 m tolerance, so an older saved position
        // cannot pass the check at the end.
        var walkedTo = annCharacter.Transform.Position + new Vector3(4, 0, 0);
        annCharacter.Transform.Position = walkedTo;
        var annOnHost = GamePeers.Characters(host).Single(c => c.GetComponent<NetworkView>()!.Owner == ann.Network.LocalPeer);
        peers.StepUntil(() => Vector3.Distance(annOnHost.Transform.Position, walkedTo) < 0.1f, "the host's copy of Ann follows");
        var items = ItemManager.Find(host)!;
        items.DirectPlacingObject(ItemTemplates.Entry(host, ItemTemplates.WoodenCrate).ItemID, new Vector3(2, 2, 2), Quaternion.Identity);
        // The key is looked up while Ann is still connected.
        string annKey = save.KeyOf(ann.Network.LocalPeer);

        // The fixture must stop stepping the host before it shuts down, while the two clients keep
        // stepping to receive the news.
        peers.RemoveFromStepping(host);
        host.Shutdown();
        peers.StepUntil(() => ann.Levels.LoadedLevelName == MainMenuLevel.LevelName && bob.Levels.LoadedLevelName == MainMenuLevel.LevelName, "both clients are back at the menu", seconds: 3);
        Assert.Equal(MenuNotice.HostClosedText, MenuNotice.Current(ann));
        Assert.Equal(MenuNotice.HostClosedText, MenuNotice.Current(bob));

        var record = PlayerSave.ReadData(host.Preferences, annKey);
        Assert.Equal("Ann", record.PlayerName);
        Assert.True(Vector3.Distance(PlayerSave.ParsePosition(record.Position)!.Value, walkedTo) < 0.1f, record.Position);
        // The ID list is separated by commas, and the crate has to be its first entry.
        Assert.StartsWith(ItemTemplates.Entry(host, ItemTemplates.WoodenCrate).ItemID + ",", host.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix));
    }
}
