using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.UI;

namespace Vornak.Game.Content;

/// <summary>
/// What tells a player that something happened: the blood puff and flinch of a creature that is hit, the wood
/// chips of a blow on a trunk, and on the player's own character the combat marks, the prompt under the
/// crosshair, the pickup lines, the quick keys and the seat line.
/// </summary>
public static class FeedbackTemplates
{
    public const string BloodPuff = "BloodPuff";
    public const string WoodChips = "WoodChips";

    private static readonly Vector4 BloodRed = new(0.62f, 0.04f, 0.03f, 1f);
    private static readonly Vector4 Chip = new(0.78f, 0.62f, 0.38f, 1f);

    /// <summary>A hit on the creature under <paramref name="root"/> bleeds, and its body jerks back.</summary>
    public static void Bleed(Engine.Engine engine, GameObject root, GameObject body)
    {
        var puff = Puff(engine, BloodPuff, BloodRed, 0.05f);
        foreach (var mark in root.GetComponentsInChildren<HitMark>(includeInactive: true)) mark.HitFX = puff;
        root.AddComponent<Flinch>().Body = body.Transform;
    }

    /// <summary>The chips a blow knocks off a trunk.</summary>
    public static GameObject Chips(Engine.Engine engine) => Puff(engine, WoodChips, Chip, 0.035f);

    /// <summary>The local player's feedback on the screen, on the player template.</summary>
    public static void AddToPlayer(Engine.Engine engine, GameObject root, GameObject body)
    {
        Bleed(engine, root, body);
        var combat = root.AddComponent<CombatFeedback>();
        combat.HitMarker = FeedbackArt.HitMarker();
        combat.EdgeLeft = FeedbackArt.Edge(FeedbackArt.Side.Left);
        combat.EdgeRight = FeedbackArt.Edge(FeedbackArt.Side.Right);
        combat.EdgeTop = FeedbackArt.Edge(FeedbackArt.Side.Top);
        combat.EdgeBottom = FeedbackArt.Edge(FeedbackArt.Side.Bottom);
        combat.HitSound = SoundSynth.Tone(1400f, 0.04f, "HitMarker");
        combat.KillSound = SoundSynth.Tone(900f, 0.12f, "KillMarker");
        combat.Heartbeat = SoundSynth.Tone(55f, 0.12f, "Heartbeat");
        root.AddComponent<InteractionPrompt>();
        root.AddComponent<PickupNotice>();
        root.AddComponent<Input.QuickKeys>();
        root.AddComponent<SeatHud>();
    }

    /// <summary>A few small unlit cubes flung from the hit point that shrink away.</summary>
    private static GameObject Puff(Engine.Engine engine, string name, Vector4 color, float size)
    {
        if (engine.Templates.Get(name) is { } known) return known;
        var root = engine.Templates.Define(name);
        var offsets = new[] { new Vector3(0, 0, 0.04f), new Vector3(0.05f, 0.03f, 0.08f), new Vector3(-0.04f, 0.05f, 0.06f), new Vector3(0.02f, -0.04f, 0.1f) };
        for (int i = 0; i < offsets.Length; i++)
        {
            var bit = ItemTemplates.Part(engine, root, "Bit" + i, Meshes.Box(new Vector3(size)), color, offsets[i], Rotations.Euler(i * 31f, i * 47f, 0));
            bit.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        }
        root.AddComponent<ShrinkAway>().Seconds = 0.35f;
        return root;
    }
}

/// <summary>The pictures of the combat marks, drawn pixel by pixel in white and tinted when drawn.</summary>
public static class FeedbackArt
{
    public enum Side { Left, Right, Top, Bottom }

    /// <summary>Four short diagonal strokes round the crosshair's centre, 32 × 32.</summary>
    public static Texture2D HitMarker()
    {
        const int size = 32;
        var t = new Texture2D(size, size, "HitMarker");
        t.Fill(new Vector4(0, 0, 0, 0));
        var white = new Vector4(1, 1, 1, 1);
        for (int d = 6; d < 14; d++)
            for (int w = 0; w < 2; w++)
            {
                t.SetPixel(16 + d, 16 + d - w, white);
                t.SetPixel(15 - d, 16 + d - w, white);
                t.SetPixel(16 + d, 15 - d + w, white);
                t.SetPixel(15 - d, 15 - d + w, white);
            }
        return t;
    }

    /// <summary>A strip opaque at one screen edge and clear towards the middle.</summary>
    public static Texture2D Edge(Side side)
    {
        const int length = 32;
        bool across = side is Side.Left or Side.Right;
        // Clamped: repeating, the clear inner end would blend with the opaque outer one into a thin line.
        var t = new Texture2D(across ? length : 1, across ? 1 : length, "Edge" + side) { WrapMode = TextureWrapMode.Clamp };
        for (int i = 0; i < length; i++)
        {
            // Picture rows run bottom-up: the top edge is the last row.
            float fromEdge = side switch
            {
                Side.Left => i,
                Side.Right => length - 1 - i,
                Side.Top => length - 1 - i,
                _ => i,
            } / (float)(length - 1);
            float a = (1f - fromEdge) * (1f - fromEdge);
            t.SetPixel(across ? i : 0, across ? 0 : i, new Vector4(1, 1, 1, a));
        }
        return t;
    }
}
