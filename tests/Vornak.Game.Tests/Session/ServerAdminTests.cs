/*
 * Starts a dedicated host with real clients and drives it in two ways: through the text commands
 * of its ServerAdmin console, and through slash commands typed into a client's chat. Commands and
 * their effects travel between engines, so each test acts, steps all the peers until the result
 * shows, and only then asserts. Where a test must prove that nothing extra turns up, it steps on
 * for a while before counting characters. The host plays no character, so the counts are of joined
 * clients only.
 */
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Score;
using Vornak.Game.Server;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>A dedicated host's console and its admins' chat commands, with real peers.</summary>
public sealed class ServerAdminTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private Engine.Engine DedicatedHost()
    {
        var host = peers.Start("host", new LaunchOptions
        {
            HostLevel = SandboxLevel.LevelName,
            Port = 0,
            Dedicated = true,
            ServerName = "Friday night",
            Server = new ServerSettings { MessageOfTheDay = "Be nice." },
        });
        // The port asked for is 0, so the real one is known only once the host listens, and
        // clients can join only after that.
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");
        return host;
    }

    /// <summary>
    /// Looked up on each call instead of being kept, so a call after a level change finds the one
    /// the scene holds by then.
    /// </summary>
    private static ServerAdmin Admin(Engine.Engine host) => host.Scene.FindObjectOfType<ServerAdmin>()!;

    private static string Chat(Engine.Engine peer) => peer.Scene.FindObjectOfType<ChatLog>()!.Log;

    [Fact]
    public void Joiners_are_greeted_admins_command_from_the_chat_and_others_may_not()
    {
        var host = DedicatedHost();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => Chat(ann).Contains("Be nice.") && Chat(bob).Contains("Be nice."), "both are greeted");
        var admin = Admin(host);
        // Ann becomes an admin while the host is running, by her device's user ID and not by her
        // name. The with expression keeps the other settings, and Bob stays off the list.
        admin.Settings = admin.Settings with { Admins = new[] { PlayerSave.DeviceUserID(ann) } };

        ann.Scene.FindObjectOfType<ChatLog>()!.Say("/status");
        bob.Scene.FindObjectOfType<ChatLog>()!.Say("/stop");
        peers.StepUntil(() => Chat(ann).Contains("#2 Bob") && Chat(bob).Contains("Only the host's admins may give commands."), "the answers arrive");
        Assert.Contains("Friday night playing sandbox", Chat(ann));
        // The status answer goes to the one who asked: it has reached Ann by now, and Bob's log
        // must lack it.
        Assert.DoesNotContain("#2 Bob", Chat(bob));
        // "/st" begins both "/status" and "/stop", so one check shows that neither command was
        // passed on as ordinary chat.
        Assert.DoesNotContain("/st", Chat(ann) + Chat(bob));
        // Bob's refusal has already arrived, so the host has dealt with his "/stop" by the time
        // this is checked.
        Assert.False(host.QuitRequested);

        Assert.Equal(new[] { "Said: Dinner at eight" }, admin.Console.Run("say Dinner at eight"));
        peers.StepUntil(() => Chat(ann).Contains("Host : </color>Dinner at eight") && Chat(bob).Contains("Host : </color>Dinner at eight"), "both hear the host");
    }

    [Fact]
    public void The_level_command_takes_everyone_to_the_new_level_with_a_character_each()
    {
        var host = DedicatedHost();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(ann).Length == 2 && GamePeers.Characters(bob).Length == 2, "both play and see each other");

        // An unknown level is answered with a message and the host carries on, as the next command
        // shows. Only the start of the line is compared, so the list of levels may change.
        Assert.StartsWith("\"nowhere\" is no world level. Levels: ", Admin(host).Console.Run("level nowhere")[0]);
        Assert.Equal(new[] { "Changing the level to zombieland for everyone." }, Admin(host).Console.Run("level zombieland"));
        peers.StepUntil(() => peers.Engines.All(e => e.Levels.LoadedLevelName == ZombielandLevel.LevelName), "every peer loads zombie land");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null && GamePeers.LocalCharacter(bob) != null, "both play there", 20);
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(ann).Length == 2, "each sees the other there, once");
        // The wait above ends at the first step with two characters; these extra steps give a late
        // duplicate time to appear before Bob's view is counted.
        peers.Step(30);
        Assert.Equal(2, GamePeers.Characters(bob).Length);

        // One who joins now comes straight to zombie land, and meets no leftover of the sandbox.
        var cid = peers.Join(host, "Cid");
        // Three are Ann, Bob and Cid. A character left over from the sandbox would make it four.
        peers.StepUntil(() => GamePeers.LocalCharacter(cid) != null && GamePeers.Characters(cid).Length == 3, "Cid plays with the others");
        Assert.Equal(ZombielandLevel.LevelName, cid.Levels.LoadedLevelName);
    }

    [Fact]
    public void A_character_created_while_the_level_changes_does_not_come_back_in_the_new_level()
    {
        var host = DedicatedHost();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null && GamePeers.Characters(host).Length == 1, "Ann plays");

        // Ann's client creates a character (a respawn, say) just as the host's console changes the level: the
        // create reaches the host after the change, made in a level nobody plays any more.
        var template = GamePeers.LocalCharacter(ann)!.GameObject.Name;
        Assert.NotNull(ann.Network.Instantiate(template, GamePeers.LocalCharacter(ann)!.Transform.Position, System.Numerics.Quaternion.Identity, 0));
        // No step runs between Ann's create and this command, so her message cannot have been
        // handled before the level changes.
        Admin(host).Console.Run("level zombieland");
        peers.StepUntil(() => peers.Engines.All(e => e.Levels.LoadedLevelName == ZombielandLevel.LevelName), "every peer loads zombie land");
        // Waits for at least one rather than exactly one, so that a wrongly revived character
        // shows up in the Assert.Single below and not as a timeout here.
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null && GamePeers.Characters(host).Length >= 1, "Ann plays there", 20);
        peers.Step(60);
        Assert.Single(GamePeers.Characters(host));
        Assert.Single(GamePeers.Characters(ann));
        // Proves that the late create did reach the host and was recognised; without it the single
        // counts could also pass because the message never came.
        Assert.Contains(host.Log.Lines, l => l.Contains("made before that peer heard of the level change", StringComparison.Ordinal));

        // A newcomer is told what the host still holds, so a leftover of the old create would show
        // here as a third character beside Ann and Cid.
        var cid = peers.Join(host, "Cid");
        peers.StepUntil(() => GamePeers.LocalCharacter(cid) != null && GamePeers.Characters(cid).Length >= 2, "Cid plays with Ann");
        peers.Step(30);
        Assert.Equal(2, GamePeers.Characters(cid).Length);
    }
}
