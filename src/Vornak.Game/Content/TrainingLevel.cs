/*
 * Assembles the team arena in one Build call: light and day cycle, item catalogue, solid geometry,
 * ammunition, then the spectator camera, HUD, player manager and match. The south end is at
 * negative Z, and Arena and Cover place their pieces by fixed coordinates around the origin. The
 * two spawners are created before the match object because it takes references to them, along with
 * the card pictures from TeamArt.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Score;
using Vornak.Game.Session;
using static Vornak.Game.Content.LevelPieces;

namespace Vornak.Game.Content;

/// <summary>
/// A walled arena for team matches: both teams start at the south end, on either side of a dividing
/// wall, facing north into a field of crates, low walls and pillars. The player picks a side before every
/// life; nothing is saved.
/// </summary>
public sealed class TrainingLevel : Level
{
    public const string LevelName = "training";
    /// <summary>
    /// Half extents, since the arena is centred on the origin: walls stand at plus and minus these
    /// values, giving 36 by 52 between wall centres.
    /// </summary>
    public const float HalfWidth = 18f;
    public const float HalfLength = 26f;
    public const float WallHeight = 4f;

    /// <summary>Seconds of one whole day and night.</summary>
    public float DayLength = 900f;

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        var scene = engine.Scene;
        // Lighting runs first as an argument, and the light it returns is handed to the day cycle.
        DayNightArt.AddCycle(engine, Lighting(engine), DayLength, 0.15f);
        ItemTemplates.AddCatalogue(engine);
        Arena(engine);
        Cover(engine);
        // Everyone starts with a rifle; more rounds lie behind the middle wall.
        ItemTemplates.Place(engine, ItemTemplates.RifleAmmo, new Vector3(-1.5f, 0, 3));
        ItemTemplates.Place(engine, ItemTemplates.RifleAmmo, new Vector3(1.5f, 0, 3));

        // Each spawner is centred over its team's pad in X and Z, so moving one means moving the
        // pad in Arena too.
        var puppies = Spawner(engine, "SpawnPuppy", new Vector3(-9, 6, -21));
        var kitties = Spawner(engine, "SpawnKitty", new Vector3(9, 6, -21));

        // The camera stands 12 units outside the south wall and 20 up, looking down over the wall
        // into the arena.
        var spectator = scene.CreateObject("SpectreCamera");
        spectator.Transform.Position = new Vector3(0, 20, -38);
        spectator.Transform.LookAt(new Vector3(0, 0, -4));
        spectator.AddComponent<Camera>().FieldOfView = 60f;
        spectator.AddComponent<AudioListener>();
        spectator.AddComponent<SpectreCamera>();

        HudCanvas.Add(engine);

        Persistence.PlayerSave.AddTo(scene);
        var players = scene.CreateObject("PlayerManager").AddComponent<PlayerManager>();
        // If the player template is missing or lacks a CharacterSystem, this is left null instead
        // of throwing here.
        players.characterBase = engine.Templates.Get(CharacterTemplates.Player)?.GetComponent<CharacterSystem>();

        var match = scene.CreateObject("DeathMatchMod").AddComponent<DeathMatchMod>();
        // Picture and spawner are paired by letter: A is the puppy side in the west, B the kitty
        // side in the east. Swapping one without the other would send players to the wrong pad.
        match.TeamA = TeamArt.Puppy();
        match.TeamB = TeamArt.Kitty();
        match.SpawnA = puppies;
        match.SpawnB = kitties;
    }

    private static PlayerSpawner Spawner(Engine.Engine engine, string name, Vector3 position)
    {
        var spawner = engine.Scene.CreateObject(name);
        spawner.Transform.Position = position;
        // Six by four matches the footprint of the spawn pads.
        spawner.Transform.LocalScale = new Vector3(6, 1, 4);
        return spawner.AddComponent<PlayerSpawner>();
    }

    private static Light Lighting(Engine.Engine engine)
        => SunAndFog(engine, new Vector3(55f, 30f, 0f), 1.1f, new Vector4(0.46f, 0.47f, 0.52f, 1f), new Vector4(0.70f, 0.76f, 0.84f, 1f), 40f, 160f);

    private static void Arena(Engine.Engine engine)
    {
        const float t = 0.5f;
        // Half a unit thick and centred at -0.25, so its top is exactly y = 0, the level other
        // heights count from. It reaches one unit past the wall centres on each side.
        Solid(engine, "Floor", new Vector3(0, -0.25f, 0), new Vector3(HalfWidth * 2 + 2, 0.5f, HalfLength * 2 + 2), Palette.Concrete);
        Solid(engine, "WallNorth", new Vector3(0, WallHeight / 2, HalfLength), new Vector3(HalfWidth * 2, WallHeight, t), Palette.Brick);
        Solid(engine, "WallSouth", new Vector3(0, WallHeight / 2, -HalfLength), new Vector3(HalfWidth * 2, WallHeight, t), Palette.Brick);
        Solid(engine, "WallEast", new Vector3(HalfWidth, WallHeight / 2, 0), new Vector3(t, WallHeight, HalfLength * 2), Palette.Brick);
        // Like the other walls, it is centred on its line, so the inner face is at 17.75. The
        // divider that follows spans Z -26 to -10, leaving no gap at the south wall.
        Solid(engine, "WallWest", new Vector3(-HalfWidth, WallHeight / 2, 0), new Vector3(t, WallHeight, HalfLength * 2), Palette.Brick);
        // The teams start apart and meet north of this wall.
        Solid(engine, "Divider", new Vector3(0, WallHeight / 2, -18), new Vector3(t, WallHeight, 16), Palette.Concrete);
        // The pad's top is at 0.04, just above the floor, so the two surfaces do not coincide.
        Solid(engine, "SpawnPadPuppy", new Vector3(-9, 0.02f, -21), new Vector3(6, 0.04f, 4), TeamColour(true));
        Solid(engine, "SpawnPadKitty", new Vector3(9, 0.02f, -21), new Vector3(6, 0.04f, 4), TeamColour(false));
    }

    private static Vector4 TeamColour(bool puppy) => puppy ? new Vector4(0.93f, 0.55f, 0.20f, 1f) : new Vector4(0.42f, 0.36f, 0.80f, 1f);

    private static void Cover(Engine.Engine engine)
    {
        // Heights are half of each piece's size so it stands on the floor. The yaw comes from the
        // position, which varies the crates yet repeats on each build: (-10, -4) gives -82 degrees
        // and (10, -4) gives 58.
        foreach (var (x, z) in new[] { (-10f, -4f), (10f, -4f), (-4f, 6f), (4f, 6f), (-12f, 14f), (12f, 14f), (0f, 18f) })
            Solid(engine, "Crate", new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 1.2f), Palette.Wood, Rotations.Euler(0, x * 7f + z * 3f, 0));
        // The third value is the length along X. The middle wall at Z 2 covers X -3.5 to 3.5 and
        // hides the rounds placed at Z 3 from the south.
        foreach (var (x, z, length) in new[] { (-6f, -8f, 5f), (6f, -8f, 5f), (0f, 2f, 7f), (-9f, 10f, 4f), (9f, 10f, 4f) })
            Solid(engine, "LowWall", new Vector3(x, 0.55f, z), new Vector3(length, 1.1f, 0.4f), Palette.Concrete);
        foreach (var (x, z) in new[] { (-14f, 0f), (14f, 0f), (-6f, 20f), (6f, 20f) })
            Solid(engine, "Pillar", new Vector3(x, WallHeight / 2, z), new Vector3(1f, WallHeight, 1f), Palette.Metal);
    }
}
