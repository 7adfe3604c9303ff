using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>What a preset wears on its head.</summary>
public enum Headwear
{
    None,
    PeakedCap,
    StrawHat,
    Helmet,
    Hair,
    SurgicalCap,
}

/// <summary>
/// How one character preset looks: clothing colours, what it wears on its head, an extra garment and its
/// build (a scale of the body: broad, stocky, slim). The menu portrait is drawn from the same values.
/// </summary>
public sealed record CharacterLook(
    string Template,
    Vector4 Shirt,
    Vector4 Trousers,
    Vector4 Boots,
    Headwear Hat,
    Vector4 HatColour,
    Vector3 Build)
{
    /// <summary>A tie on the chest (and its colour), or none when transparent.</summary>
    public Vector4 Tie { get; init; }

    /// <summary>A coat reaching over the hips in the shirt's colour.</summary>
    public bool LongCoat { get; init; }

    /// <summary>A small mark on the chest (a badge, a red cross), or none when transparent.</summary>
    public Vector4 ChestMark { get; init; }

    public string Ragdoll => Template + "Ragdoll";
}

/// <summary>
/// The five character presets of the character screens, in preset order: each is its own variant of the
/// player template, registered under its own name, so every peer creates the same body for it.
/// </summary>
public static class CharacterPresets
{
    public const string Policeman = "PlayerPoliceman";
    public const string Farmer = "PlayerFarmer";
    public const string Salaryman = "PlayerSalaryman";
    public const string RoFen = "PlayerRoFen";
    public const string Doctor = "PlayerDoctor";

    private static readonly Vector4 None = Vector4.Zero;
    private static readonly Vector4 DarkBoots = new(0.08f, 0.08f, 0.09f, 1f);

    public static readonly CharacterLook[] Looks =
    {
        new(Policeman, new(0.16f, 0.22f, 0.42f, 1f), new(0.10f, 0.12f, 0.22f, 1f), DarkBoots,
            Headwear.PeakedCap, new(0.08f, 0.10f, 0.20f, 1f), new(1.08f, 1.02f, 1.06f))
        { ChestMark = new(0.86f, 0.72f, 0.24f, 1f) },
        new(Farmer, new(0.62f, 0.30f, 0.18f, 1f), new(0.24f, 0.34f, 0.55f, 1f), Palette.Boots,
            Headwear.StrawHat, new(0.80f, 0.70f, 0.36f, 1f), new(1.14f, 0.97f, 1.12f)),
        new(Salaryman, new(0.85f, 0.86f, 0.88f, 1f), new(0.16f, 0.16f, 0.18f, 1f), DarkBoots,
            Headwear.Hair, new(0.10f, 0.08f, 0.07f, 1f), new(0.92f, 1.0f, 0.92f))
        { Tie = new(0.55f, 0.10f, 0.14f, 1f) },
        new(RoFen, new(0.66f, 0.12f, 0.12f, 1f), new(0.20f, 0.18f, 0.16f, 1f), Palette.Boots,
            Headwear.Helmet, new(0.30f, 0.32f, 0.24f, 1f), new(0.95f, 1.05f, 0.95f)),
        new(Doctor, new(0.95f, 0.96f, 0.97f, 1f), new(0.36f, 0.58f, 0.60f, 1f), new(0.85f, 0.86f, 0.88f, 1f),
            Headwear.SurgicalCap, new(0.36f, 0.58f, 0.60f, 1f), new(1.0f, 1.0f, 1.0f))
        { LongCoat = true, ChestMark = new(0.80f, 0.12f, 0.12f, 1f) },
    };

    /// <summary>The look of a preset number; numbers outside the list take the nearest preset.</summary>
    public static CharacterLook Look(int preset) => Looks[Math.Clamp(preset, 0, Looks.Length - 1)];

    /// <summary>Dresses a human body built by <see cref="CharacterTemplates.BuildHumanBody"/>: headwear, garments and build.</summary>
    public static void Dress(GameObject body, CharacterLook look)
    {
        body.Transform.LocalScale = look.Build;
        var head = Bones.Find(body.Transform, HumanoidBones.Head)!.GameObject;
        var chest = Bones.Find(body.Transform, HumanoidBones.UpperSpine)!.GameObject;
        AddHeadwear(head, look.Hat, look.HatColour);
        // The chest box is 0.22 deep around the bone's offset of 0.1 up; its front face is at z 0.11.
        if (look.Tie.W > 0) Piece(chest, "Tie", Meshes.Box(new Vector3(0.05f, 0.2f, 0.012f)), look.Tie, new Vector3(0, 0.08f, 0.116f));
        if (look.ChestMark.W > 0) Piece(chest, "ChestMark", Meshes.Box(new Vector3(0.05f, 0.05f, 0.012f)), look.ChestMark, new Vector3(0.11f, 0.15f, 0.116f));
        if (look.LongCoat)
        {
            var hips = Bones.Find(body.Transform, HumanoidBones.Hips)!.GameObject;
            Piece(hips, "Coat", Meshes.Box(new Vector3(0.4f, 0.34f, 0.24f)), look.Shirt, new Vector3(0, -0.08f, 0));
        }
    }

    // The head sphere (radius 0.13) sits 0.1 above the head bone, so its crown is at 0.23.
    private static void AddHeadwear(GameObject head, Headwear hat, Vector4 colour)
    {
        switch (hat)
        {
            case Headwear.PeakedCap:
                Piece(head, "CapBand", Meshes.Cylinder(0.135f, 0.07f, 16), colour, new Vector3(0, 0.2f, 0));
                Piece(head, "CapTop", Meshes.Cylinder(0.155f, 0.03f, 16), colour, new Vector3(0, 0.245f, -0.01f));
                Piece(head, "CapPeak", Meshes.Box(new Vector3(0.2f, 0.015f, 0.09f)), new Vector4(0.03f, 0.03f, 0.04f, 1f), new Vector3(0, 0.175f, 0.14f));
                Piece(head, "CapBadge", Meshes.Box(new Vector3(0.035f, 0.035f, 0.01f)), new Vector4(0.86f, 0.72f, 0.24f, 1f), new Vector3(0, 0.21f, 0.136f));
                break;
            case Headwear.StrawHat:
                Piece(head, "HatBrim", Meshes.Cylinder(0.27f, 0.02f, 20), colour, new Vector3(0, 0.2f, 0));
                Piece(head, "HatCrown", Meshes.Cylinder(0.125f, 0.11f, 16), colour, new Vector3(0, 0.26f, 0));
                Piece(head, "HatBand", Meshes.Cylinder(0.128f, 0.025f, 16), new Vector4(0.45f, 0.20f, 0.12f, 1f), new Vector3(0, 0.225f, 0));
                break;
            case Headwear.Helmet:
                Piece(head, "HelmetDome", Meshes.Sphere(0.155f, 12, 8), colour, new Vector3(0, 0.17f, -0.01f), new Vector3(1f, 0.8f, 1.05f));
                Piece(head, "HelmetRim", Meshes.Cylinder(0.17f, 0.02f, 16), colour * 0.8f + new Vector4(0, 0, 0, 0.2f), new Vector3(0, 0.15f, -0.01f));
                break;
            case Headwear.Hair:
                Piece(head, "Hair", Meshes.Sphere(0.138f, 12, 8), colour, new Vector3(0, 0.15f, -0.015f), new Vector3(1f, 0.72f, 1f));
                break;
            case Headwear.SurgicalCap:
                Piece(head, "Cap", Meshes.Sphere(0.14f, 12, 8), colour, new Vector3(0, 0.16f, -0.01f), new Vector3(1f, 0.68f, 1f));
                break;
        }
    }

    private static void Piece(GameObject parent, string name, Mesh mesh, Vector4 colour, Vector3 offset, Vector3? scale = null)
    {
        var piece = parent.CreateChild(name);
        piece.Transform.LocalPosition = offset;
        if (scale is { } s) piece.Transform.LocalScale = s;
        MeshRenderer.Add(piece, mesh, colour);
    }
}
