using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.World;

namespace Vornak.Game.Content;

/// <summary>
/// The hunters of the world: the zombie on the human body with its dead body, a wolf that hunts players,
/// a deer that only wanders, and the horde zombie that the level's crowd controller drives.
/// </summary>
public static class ZombieTemplates
{
    public const string Zombie = "Zombie";
    public const string ZombieHorde = "ZombieHorde";
    public const string ZombieBody = "ZombieBody";
    public const string Wolf = "Wolf";
    public const string Deer = "Deer";

    /// <summary>Root tag of AI characters: players' shots pass their capsules and meet the hit marks.</summary>
    public const string EnemyTag = "Enemy";
    public const string ZombieTeam = "zombie";
    public const string AnimalTeam = "animal";

    /// <summary>Tag of level geometry: it stops shots and shields from blasts.</summary>
    public const string SceneTag = "scene";

    /// <summary>Beyond this from a player (a speck in the fog) the host sends that player an AI's moves 10 times a second, not 30.</summary>
    public const float FarStateDistance = 70f;

    /// <summary>Each this much farther from a player, the host sends that player an AI's moves one tick rarer (a shambler moves little between them).</summary>
    public const float StateRateDistance = 6f;

    /// <summary>
    /// Five body hits of the starter rifle, three to the head: the rifle's rounds last for a spawner's worth of
    /// zombies, where a player's hundred would take nine hits each and empty both magazines on three.
    /// </summary>
    public const int ZombieHitPoints = 60;

    /// <summary>
    /// Beyond this from a player (past the thickest fog of any level, so nothing appears in plain sight) the
    /// host sends that player nothing of an AI's moves and its copy there is hidden, until it comes nearer again.
    /// </summary>
    public const float InterestDistance = 250f;

    public static readonly Vector4 ZombieSkin = new(0.52f, 0.62f, 0.45f, 1f);
    public static readonly Vector4 ZombieShirt = new(0.36f, 0.30f, 0.26f, 1f);
    public static readonly Vector4 ZombieTrousers = new(0.24f, 0.27f, 0.34f, 1f);
    public static readonly Vector4 WolfFur = new(0.42f, 0.42f, 0.44f, 1f);
    public static readonly Vector4 WolfFurDark = new(0.24f, 0.24f, 0.26f, 1f);
    public static readonly Vector4 DeerFur = new(0.62f, 0.44f, 0.26f, 1f);
    public static readonly Vector4 DeerFurDark = new(0.45f, 0.30f, 0.18f, 1f);

    public static void Register(Engine.Engine engine)
    {
        var body = BuildZombieBody(engine);
        BuildZombie(engine, Zombie, body, crowd: false);
        BuildZombie(engine, ZombieHorde, body, crowd: true);
        var carcass = engine.Templates.Get(CharacterTemplates.AnimalCarcass)!;
        BuildWolf(engine, carcass);
        BuildDeer(engine, carcass);
    }

    // ---- zombie --------------------------------------------------------------------------------------

    private static void BuildZombie(Engine.Engine engine, string name, GameObject deadBody, bool crowd)
    {
        var root = engine.Templates.Define(name);
        root.Tag = EnemyTag;
        CharacterTemplates.HumanCapsule(root);
        AiView(root);
        root.AddComponent<AudioSource>().SpatialBlend = 1f;
        root.AddComponent<Animator>().Controller = CharacterTemplates.HumanController();
        var motor = root.AddComponent<CharacterMotor>();
        // The AI holds the jump input every frame; zombies shamble rather than hop.
        motor.jumping.enabled = false;
        motor.maxFallSpeed = 30f;
        AddAttackRay(root);

        var zombie = root.AddComponent<HumanCharacter>();
        zombie.Team = ZombieTeam;
        zombie.HP = zombie.HPmax = ZombieHitPoints;
        zombie.MoveSpeed = 0.5f;
        zombie.Damage = 8;
        zombie.PrimaryWeaponDistance = 1.6f;
        zombie.DamageLength = 2f;
        zombie.DeadReplacement = deadBody;
        zombie.SoundIdle = new[] { SoundSynth.Groan(1), SoundSynth.Groan(2), SoundSynth.Groan(3, 1.6f) };
        zombie.SoundPain = new[] { SoundSynth.Groan(4, 0.5f) };
        zombie.DamageSound = new[] { SoundSynth.Hit(8) };

        var body = CharacterTemplates.BuildHumanBody(engine, root, ZombieShirt, ZombieTrousers);
        Tint(root, ZombieSkin);
        CharacterTemplates.AddHitMarks(engine, root, bodyHeight: 1.1f, bodyCentre: 0.85f, headHeight: 1.6f);
        FeedbackTemplates.Bleed(engine, root, body);

        var agent = root.AddComponent<NavAgent>();
        agent.UpdatePosition = false;
        agent.Speed = 2.5f;
        agent.StoppingDistance = 1f;
        var ai = root.AddComponent<AICharacterController>();
        ai.UseMassiveController = crowd;
        // A pack of them should be deadly over some seconds, not in one.
        ai.AttackDelay = 1.2f;
        // A horde waits where it was placed until players come; it should not rot away before that.
        if (crowd) ai.LifeTime = 600f;
    }

    /// <summary>The zombie's body after death: the human ragdoll in the zombie's colours.</summary>
    private static GameObject BuildZombieBody(Engine.Engine engine)
    {
        var root = engine.Templates.Define(ZombieBody);
        var body = CharacterTemplates.BuildHumanBody(engine, root, ZombieShirt, ZombieTrousers);
        Tint(root, ZombieSkin);
        var hips = Bones.Find(body.Transform, HumanoidBones.Hips)!.GameObject;
        var box = hips.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.45f, 1.7f, 0.3f);
        box.Center = new Vector3(0, -0.1f, 0);
        var rigidbody = hips.AddComponent<Rigidbody>();
        rigidbody.Mass = 70f;
        rigidbody.CenterOfMass = new Vector3(0, 0, -0.25f);
        root.AddComponent<RagdollReplace>();
        return root;
    }

    private static void AiView(GameObject root)
    {
        var view = root.AddComponent<NetworkView>();
        view.FarStateDistance = FarStateDistance;
        view.StateRateDistance = StateRateDistance;
        view.InterestDistance = InterestDistance;
    }

    /// <summary>Skin-coloured parts (head, forearms) take the zombie's grey-green.</summary>
    private static void Tint(GameObject root, Vector4 skin)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.Material?.Color == Palette.Skin) renderer.Material = new Material("ZombieSkin", skin);
    }

    /// <summary>Bites and swings pass players' capsules and other AIs' capsules, and stop at level geometry.</summary>
    private static void AddAttackRay(GameObject root)
    {
        var ray = root.AddComponent<FPSRayActive>();
        ray.IgnoreTag = new List<string> { "Player", EnemyTag };
        ray.DestroyerTag = new List<string> { SceneTag };
    }

    // ---- animals -------------------------------------------------------------------------------------

    private static AnimalCharacter BuildAnimalBase(Engine.Engine engine, string name, GameObject carcass, Vector4 fur, Vector4 furDark)
    {
        var root = engine.Templates.Define(name);
        root.Tag = EnemyTag;
        CharacterTemplates.AnimalCapsule(root);
        AiView(root);
        root.AddComponent<AudioSource>();
        root.AddComponent<Animator>().Controller = CharacterTemplates.AnimalController();
        root.AddComponent<CharacterMotor>();
        AddAttackRay(root);
        var animal = root.AddComponent<AnimalCharacter>();
        animal.Team = AnimalTeam;
        animal.DeadReplacement = carcass;
        var body = CharacterTemplates.BuildQuadruped(root, fur, furDark);
        CharacterTemplates.AddAnimalHitMarks(root);
        FeedbackTemplates.Bleed(engine, root, body);
        var agent = root.AddComponent<NavAgent>();
        agent.UpdatePosition = false;
        return animal;
    }

    private static void BuildWolf(Engine.Engine engine, GameObject carcass)
    {
        var wolf = BuildAnimalBase(engine, Wolf, carcass, WolfFur, WolfFurDark);
        wolf.HP = wolf.HPmax = 60;
        wolf.Damage = 6;
        wolf.DamageLength = 1.8f;
        wolf.PrimaryWeaponDistance = 1.6f;
        wolf.MoveSpeed = 1f;
        wolf.SoundIdle = new[] { SoundSynth.Groan(7, 0.8f) };
        wolf.SoundPain = new[] { SoundSynth.Groan(8, 0.4f) };
        var root = wolf.GameObject;
        var agent = root.GetComponent<NavAgent>()!;
        agent.Speed = 5f;
        agent.StoppingDistance = 1f;
        var ai = root.AddComponent<AICharacterController>();
        ai.DistanceMoveTo = 25f;
        ai.LifeTime = 120f;
    }

    /// <summary>Targets nothing: it wanders around where it came from, while a player is near, until it is hunted down.</summary>
    private static void BuildDeer(Engine.Engine engine, GameObject carcass)
    {
        var deer = BuildAnimalBase(engine, Deer, carcass, DeerFur, DeerFurDark);
        deer.HP = deer.HPmax = 40;
        deer.Damage = 0;
        deer.MoveSpeed = 0.6f;
        deer.SoundIdle = new[] { SoundSynth.Tone(620f, 0.25f, "deer call") };
        var root = deer.GameObject;
        root.GetComponent<NavAgent>()!.Speed = 3f;
        var ai = root.AddComponent<AICharacterController>();
        ai.TargetTag = Array.Empty<string>();
        ai.PatrolRange = 15f;
        // The crowd controller walks it only while someone is near enough to see it; alone it costs nothing.
        ai.UseMassiveController = true;
        ai.LifeTime = 900f;
    }
}
