/*
 * Checks that the character presets differ from one another and that a chosen preset reaches the
 * other players. The helpers read a character's look from its bones: shirt colour from the chest
 * mesh, headwear from what hangs on the head. One test compares templates, portraits and ragdolls
 * in a single engine, the other joins two clients to a host and looks at the result on all three
 * peers.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Content;

/// <summary>The five presets are bodies of their own, the same on every peer, with portraits to match.</summary>
public sealed class CharacterPresetTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static Vector4 ShirtOf(GameObject character)
    {
        var body = character.Transform.Find("Body")!;
        var chest = Bones.Find(body, HumanoidBones.UpperSpine)!.Find(HumanoidBones.UpperSpine + "Mesh")!;
        return chest.GameObject.GetComponent<MeshRenderer>()!.Material!.Color;
    }

    /// <summary>The preset a peer sees on a character, told apart by its clothes; -1 for the plain player.</summary>
    private static int PresetSeenOn(GameObject character)
        => Array.FindIndex(CharacterPresets.Looks, look => look.Shirt == ShirtOf(character));

    /// <summary>
    /// Names of the drawn children of the head bone without the head's own mesh. Sorting makes the
    /// joined names comparable whatever the child order.
    /// </summary>
    private static string[] HeadwearOf(GameObject character)
    {
        var head = Bones.Find(character.Transform.Find("Body")!, HumanoidBones.Head)!;
        return head.Children.Where(c => c.GameObject.GetComponent<MeshRenderer>() != null).Select(c => c.GameObject.Name)
            .Where(n => n != HumanoidBones.Head + "Mesh").OrderBy(n => n).ToArray();
    }

    [Fact]
    public void Each_preset_has_its_own_clothes_headwear_and_build_and_its_portrait_wears_the_same()
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine);
        var bodies = CharacterPresets.Looks.Select(l => engine.Templates.Get(l.Template)!).ToArray();
        Assert.All(bodies, b => Assert.NotNull(b.GetComponent<HumanCharacter>()));
        Assert.Equal(5, bodies.Select(ShirtOf).Distinct().Count());
        Assert.Equal(5, bodies.Select(b => string.Join(",", HeadwearOf(b))).Distinct().Count());
        Assert.All(bodies, b => Assert.NotEmpty(HeadwearOf(b)));
        Assert.Equal(5, bodies.Select(b => b.Transform.Find("Body")!.LocalScale).Distinct().Count());
        // The plain template stays as it was: the one a game started from the command line plays.
        Assert.Empty(HeadwearOf(engine.Templates.Get(CharacterTemplates.Player)!));

        for (int preset = 0; preset < bodies.Length; preset++)
        {
            var portrait = MenuArt.Portrait(preset);
            // Chest height of the portrait (y measured from the top, rows stored bottom-up), left of any badge.
            var chest = portrait.GetPixel(portrait.Width / 2 - 12, portrait.Height - 1 - 95);
            Assert.Equal(ShirtOf(bodies[preset]), chest);
            // The dead body wears the same.
            Assert.Equal(ShirtOf(bodies[preset]), ShirtOf(engine.Templates.Get(CharacterPresets.Looks[preset].Ragdoll)!));
        }
    }

    [Fact]
    public void A_client_that_picked_the_doctor_is_a_doctor_on_the_host_and_on_the_other_client()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null, "Ann plays");

        var dana = peers.StartAtMenu("dana");
        peers.Step(3);
        var save = dana.Scene.FindObjectOfType<PlayerSave>()!;
        // Index 4 is the fifth preset, counted from 0. The save must exist before OpenCharacter,
        // and the character must be open before Dana joins, as nothing later in the test names the
        // preset.
        Assert.True(save.CreateCharacter(new CharacterSaveData { PlayerName = "Dana", CharacterIndex = 4 }));
        var creator = dana.Scene.FindObjectOfType<CharacterCreator>()!;
        creator.OpenCharacter();
        var session = GamePeers.Session(dana);
        session.OfflineMode = false;
        session.LanOnly = true;
        session.IPServer = "127.0.0.1";
        // The port is read from the running host rather than fixed.
        session.Port = host.Network.ListenPort;
        session.JoinServer();

        peers.StepUntil(() => GamePeers.LocalCharacter(dana) != null, "Dana plays");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 3 && GamePeers.Characters(ann).Length == 3, "everyone sees three players");
        // The test never sets this name on the session, so it must have come from the opened save.
        Assert.Equal("Dana", session.UserName);
        foreach (var peer in new[] { host, ann, dana })
        {
            // Sorted because peers may list the characters in different orders. The host and Ann
            // play the plain body, hence two times -1.
            var seen = GamePeers.Characters(peer).Select(c => PresetSeenOn(c.GameObject)).OrderBy(p => p).ToArray();
            Assert.Equal(new[] { -1, -1, 4 }, seen);
        }
        // Clothing beyond the shirt must arrive too: the coat hangs on the hips of Dana's copy.
        Assert.Contains("Coat", GamePeers.Characters(host).Select(c => c.GameObject)
            .Where(c => PresetSeenOn(c) == 4)
            .SelectMany(c => Bones.Find(c.Transform.Find("Body")!, HumanoidBones.Hips)!.Children.Select(t => t.GameObject.Name)));
    }
}
