using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Input;
using Vornak.Game.Items;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Content;

/// <summary>
/// The character templates: the player (first-person view for its owner, a walking body for everyone else),
/// its dead replacement, and a quadruped animal with its carcass.
/// </summary>
public static class CharacterTemplates
{
    public const string Player = "Player";
    public const string PlayerRagdoll = "PlayerRagdoll";
    public const string Animal = "Animal";
    public const string AnimalCarcass = "AnimalCarcass";

    /// <summary>Each this much farther from a player, the host relays another player's moves to them one tick rarer.</summary>
    public const float PlayerStateRateDistance = 10f;

    /// <summary>Where a person's eyes are, a hand's width under the top of the head: lower, and everyone of the same height looks taller than the player.</summary>
    public const float EyeHeight = 1.75f;
    public const float HeadDamageMult = 2f;

    public static void Register(Engine.Engine engine)
    {
        var ragdoll = BuildPlayerRagdoll(engine, PlayerRagdoll, look: null);
        BuildPlayer(engine, Player, ragdoll, look: null);
        foreach (var preset in CharacterPresets.Looks)
            BuildPlayer(engine, preset.Template, BuildPlayerRagdoll(engine, preset.Ragdoll, preset), preset);
        var carcass = BuildAnimalCarcass(engine);
        BuildAnimal(engine, carcass);
    }

    // ---- player --------------------------------------------------------------------------------------

    /// <summary>Whether the peer has a living player character here that the network still knows.</summary>
    private static bool PlaysACharacter(Engine.Engine engine, NetworkPeer peer)
    {
        foreach (var character in engine.Scene.FindObjectsOfType<HumanCharacter>())
            if (character.isAlive && character.HP > 0 && character.CompareTag("Player") && character.GetComponent<NetworkView>() is { } view
                && view.Owner == peer && engine.Network.FindView(view.ViewId) == view) return true;
        return false;
    }

    /// <summary>The player; with a preset's look it is that preset's variant, the plain template without one.</summary>
    private static void BuildPlayer(Engine.Engine engine, string name, GameObject ragdoll, CharacterLook? look)
    {
        var root = engine.Templates.Define(name);
        root.Tag = "Player";
        // Each client plays one character: a second one would come with its own starter items.
        engine.Network.CreateRules.ClientTemplate(name);
        engine.Network.CreateRules.ClientCheck(name, peer => !PlaysACharacter(engine, peer));

        HumanCapsule(root);

        // Where this player is: the host sends far AI to them less often, and far players too, though in wider
        // bands than the AI, since other players aim at them.
        var networkView = root.AddComponent<NetworkView>();
        networkView.IsPeerFocus = true;
        networkView.StateRateDistance = PlayerStateRateDistance;
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = HumanController();
        // Falls stop accelerating a little past the lethal speed, so a long drop kills and a short one does not.
        root.AddComponent<CharacterMotor>().maxFallSpeed = 30f;
        // Shots pass the movement capsules of players and creatures, which take no hits, and strike the hit
        // boxes inside them; a creature's capsule would otherwise swallow every round.
        root.AddComponent<FPSRayActive>().IgnoreTag = new List<string> { "Player", ZombieTemplates.EnemyTag };

        var human = root.AddComponent<HumanCharacter>();
        human.OnUpdate = true;
        human.DeadReplacement = ragdoll;
        human.SoundPain = new[] { SoundSynth.Hit(3), SoundSynth.Hit(4) };
        human.DamageSound = new[] { SoundSynth.Hit(7) };

        var camera = BuildFirstPersonView(engine, root, look?.Shirt ?? Palette.Shirt);
        var body = BuildLivingBody(engine, root, look);
        PlayerEquipment.Add(engine, root, body, camera.GetComponent<FPSCamera>()!.FPSItemView!);
        AddHitMarks(engine, root, bodyHeight: 1.1f, bodyCentre: 0.85f, headHeight: 1.6f);

        var view = root.AddComponent<PlayerView>();
        view.PlayerObjects.Add(body);
        root.AddComponent<FPSController>();
        var aim = root.AddComponent<CharacterAnimation>();
        aim.head = Bones.Find(body.Transform, HumanoidBones.Head);
        aim.leftArm = Bones.Find(body.Transform, HumanoidBones.LeftUpperArm);
        aim.rightArm = Bones.Find(body.Transform, HumanoidBones.RightUpperArm);
        aim.headCamera = camera.Transform;
        var steps = root.AddComponent<CharacterFootStep>();
        steps.FoodSteps = new[] { SoundSynth.Footstep(1), SoundSynth.Footstep(2), SoundSynth.Footstep(3) };
        root.AddComponent<FPSInputController>();
        root.AddComponent<UIInventory>();

        var hud = root.AddComponent<CharacterHUD>();
        hud.Icon_HP = HudArt.Heart();
        hud.Icon_Food = HudArt.Drumstick();
        hud.Icon_Water = HudArt.Droplet();
        hud.Bg = HudArt.Solid(new Vector4(0.05f, 0.05f, 0.05f, 0.55f), "BarBg");
        hud.Bar_Health = HudArt.Bar(Palette.HealthRed, "Bar_Health");
        hud.Bar_Food = HudArt.Bar(Palette.FoodOrange, "Bar_Food");
        hud.Bar_Water = HudArt.Bar(Palette.WaterBlue, "Bar_Water");
        FeedbackTemplates.AddToPlayer(engine, root, body);
    }

    /// <summary>The movement capsule of a body on two legs (players and zombies); it walks through lying loot.</summary>
    internal static CharacterController HumanCapsule(GameObject root)
    {
        var capsule = root.AddComponent<CharacterController>();
        capsule.CollisionLayers = ItemData.CharacterCollisionLayers;
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        // The motor starts grounded and pushes down by the step offset; above 0.4 that first push of a fresh
        // spawn (one unit over the ground) would read as a lethal fall speed.
        capsule.StepOffset = 0.35f;
        capsule.SlopeLimit = 45f;
        return capsule;
    }

    /// <summary>The movement capsule of a four-legged body (animals, the wolf, the deer).</summary>
    internal static CharacterController AnimalCapsule(GameObject root)
    {
        var capsule = root.AddComponent<CharacterController>();
        capsule.CollisionLayers = ItemData.CharacterCollisionLayers;
        capsule.Height = 1.1f;
        capsule.Radius = 0.45f;
        capsule.Center = new Vector3(0, 0.55f, 0);
        // Animals start a unit up in the air; see the human capsule for why the step stays below 0.4.
        capsule.StepOffset = 0.3f;
        return capsule;
    }

    /// <summary>The "FPScamera" child: the owner's eyes, with a pair of forearms in view.</summary>
    private static GameObject BuildFirstPersonView(Engine.Engine engine, GameObject root, Vector4 sleeves)
    {
        var eyes = root.CreateChild("FPScamera");
        eyes.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = eyes.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.05f;
        camera.IsPlayerView = true;
        eyes.AddComponent<AudioListener>();
        var crosshair = eyes.AddComponent<Crosshair>();
        crosshair.CrosshairImg = HudArt.Crosshair(zoomed: false);
        crosshair.CrosshairZoomImg = HudArt.Crosshair(zoomed: true);

        // Held low and to the right at a forearm's length, as a person holds a gun at the ready: the arms and
        // what they hold stay in the lower corner instead of filling the view.
        var itemView = eyes.CreateChild("FPSItemView");
        itemView.Transform.LocalPosition = new Vector3(0.17f, -0.24f, 0.5f);
        foreach (float side in new[] { -1f, 1f })
        {
            var forearm = itemView.CreateChild(side < 0 ? "LeftForearm" : "RightForearm");
            forearm.Transform.LocalPosition = new Vector3(side < 0 ? -0.2f : 0f, -0.04f, 0.02f);
            forearm.Transform.LocalRotation = Rotations.Euler(-4f, side * -12f, 0f);
            MeshRenderer.Add(forearm, Meshes.Box(new Vector3(0.05f, 0.05f, 0.26f)), sleeves);
            var hand = forearm.CreateChild("Hand");
            hand.Transform.LocalPosition = new Vector3(0, 0, 0.16f);
            MeshRenderer.Add(hand, Meshes.Box(new Vector3(0.05f, 0.04f, 0.07f)), Palette.Skin);
        }

        var marker = eyes.AddComponent<FPSCamera>();
        marker.MainCamera = camera;
        marker.FPSItemView = itemView;
        return eyes;
    }

    // Low-poly limbs and head: with smooth normals they still read as round, and a body stays near
    // 1,100 triangles, so a crowd costs little to draw. Far away (a limb a few pixels wide) fewer still do.
    private const int LimbSegments = 8, LimbRings = 3, HeadSegments = 10, HeadRings = 6;
    private const int FarLimbSegments = 4, FarLimbRings = 1, FarHeadSegments = 6, FarHeadRings = 4;

    /// <summary>Named humanoid bones with a simple box-and-capsule look; shared by the living body and its ragdoll.</summary>
    public static GameObject BuildHumanBody(Engine.Engine engine, GameObject root, Vector4 shirt, Vector4 trousers)
        => BuildHumanBody(engine, root, shirt, trousers, Palette.Boots);

    public static GameObject BuildHumanBody(Engine.Engine engine, GameObject root, Vector4 shirt, Vector4 trousers, Vector4 boots)
    {
        var body = root.CreateChild("Body");
        HumanoidBones.Build(body);
        // The parts and what is worn or held on the bones go out as one draw call.
        body.AddComponent<DynamicBatch>();
        void Part(string bone, Mesh mesh, Mesh? far, Vector4 color, Vector3 offset)
        {
            var b = Bones.Find(body.Transform, bone)!.GameObject;
            var look = b.CreateChild(bone + "Mesh");
            look.Transform.LocalPosition = offset;
            MeshRenderer.Add(look, mesh, color, lowDetail: far);
        }
        void Limb(string bone, float radius, float length, float drop, Vector4 color)
            => Part(bone, Meshes.Capsule(radius, length, LimbSegments, LimbRings), Meshes.Capsule(radius, length, FarLimbSegments, FarLimbRings), color, new Vector3(0, -drop, 0));
        Part(HumanoidBones.Hips, Meshes.Box(new Vector3(0.34f, 0.2f, 0.2f)), null, trousers, Vector3.Zero);
        Part(HumanoidBones.Spine, Meshes.Box(new Vector3(0.36f, 0.24f, 0.2f)), null, shirt, new Vector3(0, 0.1f, 0));
        Part(HumanoidBones.UpperSpine, Meshes.Box(new Vector3(0.42f, 0.26f, 0.22f)), null, shirt, new Vector3(0, 0.1f, 0));
        Part(HumanoidBones.Head, Meshes.Sphere(0.13f, HeadSegments, HeadRings), Meshes.Sphere(0.13f, FarHeadSegments, FarHeadRings), Palette.Skin, new Vector3(0, 0.1f, 0));
        foreach (var arm in new[] { HumanoidBones.LeftUpperArm, HumanoidBones.RightUpperArm }) Limb(arm, 0.06f, 0.3f, 0.14f, shirt);
        foreach (var arm in new[] { HumanoidBones.LeftLowerArm, HumanoidBones.RightLowerArm }) Limb(arm, 0.05f, 0.28f, 0.13f, Palette.Skin);
        foreach (var leg in new[] { HumanoidBones.LeftUpperLeg, HumanoidBones.RightUpperLeg }) Limb(leg, 0.08f, 0.46f, 0.22f, trousers);
        foreach (var leg in new[] { HumanoidBones.LeftLowerLeg, HumanoidBones.RightLowerLeg }) Limb(leg, 0.07f, 0.46f, 0.22f, trousers);
        foreach (var foot in new[] { HumanoidBones.LeftFoot, HumanoidBones.RightFoot })
            Part(foot, Meshes.Box(new Vector3(0.11f, 0.08f, 0.24f)), null, boots, new Vector3(0, -0.02f, 0.05f));
        return body;
    }

    private static GameObject BuildLivingBody(Engine.Engine engine, GameObject root, CharacterLook? look)
    {
        if (look == null) return BuildHumanBody(engine, root, Palette.Shirt, Palette.Trousers);
        var body = BuildHumanBody(engine, root, look.Shirt, look.Trousers, look.Boots);
        CharacterPresets.Dress(body, look);
        return body;
    }

    /// <summary>Hit colliders stay active on every copy (the owner's copy decides the damage), apart from the visible body.</summary>
    internal static void AddHitMarks(Engine.Engine engine, GameObject root, float bodyHeight, float bodyCentre, float headHeight)
    {
        var torso = root.CreateChild("HitBody");
        torso.Transform.LocalPosition = new Vector3(0, bodyCentre, 0);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.5f, bodyHeight, 0.34f);
        torso.AddComponent<HitMark>().Freeze = true;

        var head = root.CreateChild("HitHead");
        head.Transform.LocalPosition = new Vector3(0, headHeight, 0);
        head.AddComponent<SphereCollider>().Radius = 0.16f;
        var mark = head.AddComponent<HitMark>();
        mark.Freeze = true;
        mark.DamageMult = HeadDamageMult;
    }

    internal static AnimatorController HumanController()
    {
        var controller = new AnimatorController("Human")
            .AddInt("UpperState").AddInt("LowerState").AddTrigger("Shoot").AddInt("Shoot_Type");
        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", HumanoidClips.Idle());
        var walk = layer.AddState("Walk", HumanoidClips.Walk());
        var attack = layer.AddState("Attack", HumanoidClips.AttackSwing(hitEvent: null));
        layer.DefaultState = idle;
        idle.AddTransition(walk).When("LowerState", ConditionMode.Equals, 1);
        walk.AddTransition(idle).When("LowerState", ConditionMode.Equals, 0);
        layer.AddAnyStateTransition(attack).When("Shoot", ConditionMode.If);
        var back = attack.AddTransition(idle);
        back.HasExitTime = true;
        return controller;
    }

    /// <summary>A stiff ragdoll: one body on the hips topples the whole skeleton, which takes the living pose first.</summary>
    private static GameObject BuildPlayerRagdoll(Engine.Engine engine, string name, CharacterLook? look)
    {
        var root = engine.Templates.Define(name);
        var body = BuildLivingBody(engine, root, look);
        var hips = Bones.Find(body.Transform, HumanoidBones.Hips)!.GameObject;
        var box = hips.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.45f, 1.7f, 0.3f);
        box.Center = new Vector3(0, -0.1f, 0);
        var rigidbody = hips.AddComponent<Rigidbody>();
        rigidbody.Mass = 70f;
        // Behind the heels: a body left standing without a push (a player who quit, a kill without a hit
        // direction) falls on its back instead of staying up like a statue of the living character.
        rigidbody.CenterOfMass = new Vector3(0, 0, -0.25f);
        root.AddComponent<RagdollReplace>();
        return root;
    }

    // ---- animal --------------------------------------------------------------------------------------

    private static void BuildAnimal(Engine.Engine engine, GameObject carcass)
    {
        var root = engine.Templates.Define(Animal);
        root.Tag = "Animal";
        AnimalCapsule(root);
        root.AddComponent<NetworkView>();
        root.AddComponent<AudioSource>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimalController();
        root.AddComponent<CharacterMotor>();
        root.AddComponent<FPSRayActive>();
        var animal = root.AddComponent<AnimalCharacter>();
        animal.OnUpdate = true;
        animal.HP = animal.HPmax = 60;
        animal.Damage = 8;
        animal.DamageLength = 1.5f;
        animal.DeadReplacement = carcass;
        animal.SoundPain = new[] { SoundSynth.Groan(5, 0.6f) };
        animal.SoundIdle = new[] { SoundSynth.Groan(6) };

        BuildQuadruped(root, Palette.Fur, Palette.FurDark);
        AddAnimalHitMarks(root);
    }

    internal static void AddAnimalHitMarks(GameObject root)
    {
        var torso = root.CreateChild("HitBody");
        torso.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 1.2f);
        torso.AddComponent<HitMark>().Freeze = true;
        var head = root.CreateChild("HitHead");
        head.Transform.LocalPosition = new Vector3(0, 0.95f, 0.75f);
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        var mark = head.AddComponent<HitMark>();
        mark.Freeze = true;
        mark.DamageMult = HeadDamageMult;
    }

    private static readonly string[] Legs = { "LegFL", "LegFR", "LegBL", "LegBR" };

    internal static GameObject BuildQuadruped(GameObject root, Vector4 fur, Vector4 furDark)
    {
        var body = root.CreateChild("Torso");
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        body.AddComponent<DynamicBatch>();
        MeshRenderer.Add(body, Meshes.Box(new Vector3(0.5f, 0.45f, 1.15f)), fur);
        var head = body.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0, 0.22f, 0.7f);
        MeshRenderer.Add(head, Meshes.Box(new Vector3(0.3f, 0.3f, 0.4f)), furDark);
        for (int i = 0; i < 4; i++)
        {
            var leg = body.CreateChild(Legs[i]);
            leg.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.18f : 0.18f, -0.2f, i < 2 ? 0.45f : -0.45f);
            var look = leg.CreateChild(Legs[i] + "Mesh");
            look.Transform.LocalPosition = new Vector3(0, -0.27f, 0);
            MeshRenderer.Add(look, Meshes.Box(new Vector3(0.12f, 0.55f, 0.12f)), furDark);
        }
        return body;
    }

    internal static AnimatorController AnimalController()
    {
        var controller = new AnimatorController("Animal").AddInt("StateAnimation").AddTrigger("Attacking");
        var trot = new AnimationClip("Trot", 0.6f, loop: true);
        for (int i = 0; i < 4; i++)
        {
            float phase = i is 0 or 3 ? 0f : 0.5f;
            var track = trot.Bone(Legs[i]);
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                track.Rotate(t * 0.6f, new Vector3(28f * MathF.Sin((t + phase) * MathF.PI * 2f), 0, 0));
            }
        }
        var bite = new AnimationClip("Bite", 0.7f, loop: false);
        bite.Bone("Head").Rotate(0f, Vector3.Zero).Rotate(0.3f, new Vector3(25f, 0, 0)).Rotate(0.7f, Vector3.Zero);
        bite.AddEvent(0.3f, "DoAttack");
        bite.AddEvent(0.7f, nameof(AnimalCharacter.AfterAttack));

        var layer = controller.BaseLayer;
        var stand = layer.AddState("Stand", new AnimationClip("Stand", 1f, loop: true));
        var run = layer.AddState("Trot", trot);
        var attack = layer.AddState("Bite", bite);
        layer.DefaultState = stand;
        stand.AddTransition(run).When("StateAnimation", ConditionMode.Equals, 1);
        run.AddTransition(stand).When("StateAnimation", ConditionMode.Equals, 0);
        layer.AddAnyStateTransition(attack).When("Attacking", ConditionMode.If);
        attack.AddTransition(stand).HasExitTime = true;
        return controller;
    }

    private static GameObject BuildAnimalCarcass(Engine.Engine engine)
    {
        var root = engine.Templates.Define(AnimalCarcass);
        var body = BuildQuadruped(root, Palette.Fur, Palette.FurDark);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.45f, 1.15f);
        body.AddComponent<Rigidbody>().Mass = 40f;
        root.AddComponent<RagdollReplace>();
        return root;
    }
}
