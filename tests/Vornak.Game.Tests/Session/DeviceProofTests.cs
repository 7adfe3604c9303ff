/*
 * Checks that a host ties an identity to the device key that first proved it, and that knowing the
 * identity alone brings no admin rights. DeviceProofTests runs a host and clients: a client's
 * identity is its UID preference, its key comes with its device, and chat commands reveal whether
 * the host treats it as admin. DeviceKeyTests exercises the two pieces underneath without a
 * network, DeviceKey for signing and verifying and KeyPins for the stored identity-to-key list. In
 * the joined tests the UID, device or missing proof must be set right after Join, before the peers
 * are stepped.
 */
using Vornak.Engine.Persistence;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Score;
using Vornak.Game.Server;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>Identities proven by each device's key at the join: admin rights go only to the device that first proved them.</summary>
public sealed class DeviceProofTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private Engine.Engine DedicatedHost()
    {
        var host = peers.Start("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, Dedicated = true });
        // The port is chosen by the system, so clients can join only after ListenPort has left 0.
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");
        return host;
    }

    /// <summary>
    /// Joins a client under the given identity, or its own when uid is null, and returns once its
    /// character is loaded and the host's record has arrived. Both changes are made before
    /// stepping, so the join already runs with them.
    /// </summary>
    private Engine.Engine JoinLoaded(Engine.Engine host, string name, string? uid = null, bool proves = true)
    {
        var peer = peers.Join(host, name);
        if (uid != null) peer.Preferences.SetString("UID", uid);
        if (!proves) OldBuild(peer);
        peers.StepUntil(() => GamePeers.Players(peer)?.CharacterLoaded == true && !peer.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, name + " plays with the host's record");
        return peer;
    }

    /// <summary>A build from before the device proof: it has no answer to the host's challenge, and logs the call it does not know.</summary>
    private void OldBuild(Engine.Engine peer)
    {
        // With the component gone the challenge finds no receiver. The log line this causes is
        // announced to the fixture in advance.
        peer.Scene.Destroy(DeviceProof.Find(peer));
        peers.Expect("Remote call \"identityChallenge\"(Text) on GameManager has no receiver.");
    }

    private static ServerAdmin Admin(Engine.Engine host) => host.Scene.FindObjectOfType<ServerAdmin>()!;

    private static string Chat(Engine.Engine peer) => peer.Scene.FindObjectOfType<ChatLog>()!.Log;

    /// <summary>
    /// The whole admin list is replaced, so a test that needs two admins must pass both at once.
    /// </summary>
    private static void MakeAdmins(Engine.Engine host, params string[] uids) => Admin(host).Settings = Admin(host).Settings with { Admins = uids };

    /// <summary>Someone who knows an admin's identity but not its device key joins with it: it plays, and commands nothing.</summary>
    private void CommandsNothing(Engine.Engine host, Engine.Engine impostor, string uid, string why)
    {
        // The host may still hold the owner's old connection for a while; the client asks again until it answers.
        peers.StepUntil(() => GamePeers.Players(impostor)?.CharacterLoaded == true && !impostor.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, "the impostor plays under the identity", 30);
        // /stop has an effect that can be read back: had it been obeyed, QuitRequested would be
        // true on the host.
        impostor.Scene.FindObjectOfType<ChatLog>()!.Say("/stop");
        peers.StepUntil(() => Chat(impostor).Contains("Only the host's admins may give commands."), "the impostor is told it may not");
        Assert.False(host.QuitRequested);
        // The host must note the mismatch exactly once for this identity, and the note must hold
        // the reason the caller expects.
        var notes = host.Log.Lines.Where(l => l.Contains($"goes by identity {uid} without its device key", StringComparison.Ordinal)).ToArray();
        Assert.Single(notes);
        Assert.Contains(why, notes[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_admin_proven_by_its_device_key_commands_and_one_who_learned_only_its_identity_does_not()
    {
        var host = DedicatedHost();
        var ann = JoinLoaded(host, "Ann");
        string annUid = PlayerSave.DeviceUserID(ann);
        MakeAdmins(host, annUid);
        ann.Scene.FindObjectOfType<ChatLog>()!.Say("/status");
        // The answer lists Ann as peer 1, which shows that the host carried out her command.
        peers.StepUntil(() => Chat(ann).Contains("#1 Ann"), "Ann's command is answered");

        // While Ann is away, Mallory joins with her identity from another device.
        var device = GamePeers.DeviceOf(ann);
        // Her device was read while this engine still ran, because it has to outlast it: Ann's
        // later join gets a new engine and is handed the same device.
        peers.Leave(ann);
        var mallory = peers.Join(host, "Mallory");
        // Only the identity is copied. Mallory keeps her own device key, so her proof is valid but
        // belongs to another key than the pinned one.
        mallory.Preferences.SetString("UID", annUid);
        CommandsNothing(host, mallory, annUid, "it proved another");
        peers.Leave(mallory);

        // Ann, back on her own device, still commands, and the host's log holds neither half of her key.
        ann = peers.Join(host, "Ann");
        // The device is handed over before the peers step again, so the join presents Ann's
        // identity together with the key pinned for it.
        GamePeers.UseDevice(ann, device);
        peers.StepUntil(() => GamePeers.Players(ann)?.CharacterLoaded == true && !ann.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, "Ann is back", 30);
        ann.Scene.FindObjectOfType<ChatLog>()!.Say("/say still here");
        peers.StepUntil(() => Chat(ann).Contains("still here"), "Ann still commands", 30);
        // Loading from Ann's preferences gives the key she just used, so its public half and its
        // stored text can be searched for in both logs.
        using var key = DeviceKey.Load(ann.Preferences, _ => { });
        string log = string.Join("\n", host.Log.Lines.Concat(ann.Log.Lines));
        Assert.DoesNotContain(key.PublicKey, log);
        Assert.DoesNotContain(ann.Preferences.GetString(DeviceKey.PreferenceKey), log);
        // The pin read back from the host's preferences is still Ann's key, so Mallory's join did
        // not replace it.
        Assert.Equal(key.PublicKey, new KeyPins(host.Preferences, _ => { }).For(annUid));
    }

    [Fact]
    public void A_client_that_proves_no_key_plays_but_commands_nothing_not_even_under_a_proven_identity()
    {
        var host = DedicatedHost();
        var ann = JoinLoaded(host, "Ann");
        string annUid = PlayerSave.DeviceUserID(ann);
        // The second identity is made an admin although no device has proved it, which sets being
        // listed apart from being proven.
        MakeAdmins(host, annUid, "OLD-ADMIN-1");

        var old = JoinLoaded(host, "Olaf", uid: "OLD-ADMIN-1", proves: false);
        Assert.NotNull(GamePeers.LocalCharacter(old));
        old.Scene.FindObjectOfType<ChatLog>()!.Say("/stop");
        peers.StepUntil(() => Chat(old).Contains("Only the host's admins may give commands."), "Olaf is told he may not");
        Assert.False(host.QuitRequested);
        Assert.Contains(host.Log.Lines, l => l.Contains("Refused admin rights to peer 2 (identity OLD-ADMIN-1): it did not prove", StringComparison.Ordinal));
        // A join without proof leaves no pin behind for the identity it used.
        Assert.Null(new KeyPins(host.Preferences, _ => { }).For("OLD-ADMIN-1"));

        peers.Leave(ann);
        var mallory = peers.Join(host, "Mallory");
        mallory.Preferences.SetString("UID", annUid);
        // Here the impostor sends no proof at all, so the expected reason is "it proved none" and
        // not "it proved another".
        OldBuild(mallory);
        CommandsNothing(host, mallory, annUid, "it proved none");
    }

    [Fact]
    public void The_same_device_comes_back_to_its_proven_identity_and_a_forged_proof_proves_nothing()
    {
        var host = peers.Host();
        var ann = JoinLoaded(host, "Ann");
        var device = GamePeers.DeviceOf(ann);
        var proof = DeviceProof.Find(host)!;
        // Once the pin exists, Ann's challenge has been answered, so the proof sent next answers
        // no open one.
        peers.StepUntil(() => proof.Pins.For(device.Uid) != null, "the host pinned Ann's key");

        // A proof of another key's signature, and one for no challenge at all, change nothing.
        using var other = DeviceKey.Load(Preferences.InMemory(), _ => { });
        var view = DeviceProof.Find(ann)!.GetComponent<NetworkView>()!;
        // The call goes out through Ann's own view, so the host sees it as coming from peer 1. It
        // carries a foreign key and a signature over text the host never sent.
        view.Call(nameof(DeviceProof.proveIdentity), RemoteTarget.Server, other.PublicKey, other.Sign("not the host's nonce"));
        peers.Settle();
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Refused the device proof of peer 1: it was not asked for one", StringComparison.Ordinal));

        peers.Leave(ann);
        var again = peers.Join(host, "Ann");
        GamePeers.UseDevice(again, device);
        peers.StepUntil(() => GamePeers.Players(again)?.CharacterLoaded == true && !again.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, "Ann is back", 30);
        // The returning client is still connected, and the next check shows that its key was
        // accepted as the pinned one.
        Assert.True(again.Network.IsActive);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("without its device key", StringComparison.Ordinal));
    }
}

/// <summary>The device key and the host's pins on their own.</summary>
public sealed class DeviceKeyTests
{
    /// <summary>
    /// The labels choose the case in the test's switch. A new row needs its own arm there, or it
    /// falls into the last one and tests the overlong text again.
    /// </summary>
    public static TheoryData<string, bool> Answers => new()
    {
        { "the key's own answer", true },
        { "an answer to another nonce", false },
        { "another key's answer", false },
        { "no Base64", false },
        { "a text too long to read", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_the_keys_own_answer_to_the_nonce_verifies(string what, bool verifies)
    {
        using var key = DeviceKey.Load(Preferences.InMemory(), _ => { });
        using var other = DeviceKey.Load(Preferences.InMemory(), _ => { });
        const string nonce = "bm9uY2U=";
        // Each failing case spoils one part only: the signed nonce, the signing key, the public
        // key's encoding or the signature's length. The last is 4 characters over MaxProofText.
        var (publicKey, signature) = what switch
        {
            "the key's own answer" => (key.PublicKey, key.Sign(nonce)),
            "an answer to another nonce" => (key.PublicKey, key.Sign("b3RoZXI=")),
            "another key's answer" => (key.PublicKey, other.Sign(nonce)),
            "no Base64" => ("*not a key*", key.Sign(nonce)),
            _ => (key.PublicKey, new string('A', DeviceKey.MaxProofText + 4)),
        };
        // Malformed input has to give false like a wrong signature does; an exception would fail
        // the test.
        Assert.Equal(verifies, DeviceKey.Verifies(publicKey, nonce, signature));
    }

    [Fact]
    public void The_profile_keeps_its_key_and_an_unreadable_one_is_replaced_with_one_line()
    {
        var prefs = Preferences.InMemory();
        var lines = new List<string>();
        string first;
        // The first key is disposed before the second load, so only the preferences can carry it
        // over.
        using (var key = DeviceKey.Load(prefs, lines.Add)) first = key.PublicKey;
        using (var again = DeviceKey.Load(prefs, lines.Add)) Assert.Equal(first, again.PublicKey);
        Assert.Empty(lines);

        prefs.SetString(DeviceKey.PreferenceKey, "garbage");
        using var made = DeviceKey.Load(prefs, lines.Add);
        Assert.NotEqual(first, made.PublicKey);
        // Replacing an unreadable key reports one line, and that line must not repeat the stored
        // text.
        Assert.Single(lines);
        Assert.DoesNotContain("garbage", lines[0]);
        // A further load returns the replacement, so it was written back over the unreadable text.
        using var kept = DeviceKey.Load(prefs, lines.Add);
        Assert.Equal(made.PublicKey, kept.PublicKey);
    }

    [Fact]
    public void Pins_hold_across_a_restart_and_an_unreadable_list_is_kept_aside()
    {
        var prefs = Preferences.InMemory();
        var lines = new List<string>();
        var pins = new KeyPins(prefs, lines.Add);
        Assert.True(pins.Pin("A-B-C", "key1"));
        // The first key wins: a second one for the same identity is refused, and the next line
        // still finds key1.
        Assert.False(pins.Pin("A-B-C", "key2"));
        // A new KeyPins over the same preferences plays the part of a restarted host.
        Assert.Equal("key1", new KeyPins(prefs, lines.Add).For("A-B-C"));
        Assert.True(pins.Forget("A-B-C"));
        Assert.Null(new KeyPins(prefs, lines.Add).For("A-B-C"));
        Assert.Empty(lines);

        prefs.SetString(KeyPins.PreferenceKey, "{not json");
        // A list that cannot be parsed counts as empty, with one line logged and its text kept
        // under a second preference key.
        Assert.Equal(0, new KeyPins(prefs, lines.Add).Count);
        Assert.Single(lines);
        Assert.Equal("{not json", prefs.GetString(KeyPins.PreferenceKey + ".unreadable"));
    }
}
