using System.Numerics;
using Vornak.Game.Combat;

namespace Vornak.Game.Content;

/// <summary>The grenade's flight (a fused projectile that bounces with a clack) and the blast it leaves.</summary>
public static class ExplosiveTemplates
{
    public const string Explosion = "Explosion";
    public const string GrenadeProjectile = "GrenadeProjectile";

    public static readonly Vector4 Fire = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Vector4 GrenadeGreen = new(0.26f, 0.34f, 0.20f, 1f);

    public static void Register(Engine.Engine engine)
    {
        var blast = BuildExplosion(engine);
        BuildGrenadeProjectile(engine, blast);
    }

    private static GameObject BuildExplosion(Engine.Engine engine)
    {
        var root = engine.Templates.Define(Explosion);
        // Each peer leaves its own blast where a projectile ends; a client may not make one for everyone.
        engine.Network.CreateRules.ServerOnly(Explosion);
        var explosion = root.AddComponent<Explosion>();
        // The level geometry's own tag, so a wall that stops a bullet also shields from a blast.
        explosion.BlockerTag = new List<string> { ZombieTemplates.SceneTag };
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = SoundSynth.Shot(9, 1.2f);
        audio.PlayOnAwake = true;
        audio.MaxDistance = 200f;
        var flash = root.CreateChild("Fireball");
        flash.Transform.LocalScale = new Vector3(6f);
        MeshRenderer.Add(flash, Meshes.Sphere(0.5f), Fire);
        flash.AddComponent<ShrinkAway>().Seconds = 0.8f;
        return root;
    }

    private static void BuildGrenadeProjectile(Engine.Engine engine, GameObject blast)
    {
        var root = engine.Templates.Define(GrenadeProjectile);
        root.AddComponent<NetworkView>();
        // The same radius as the visible sphere below, so the grenade bounces where it seems to
        // touch. Change both together.
        root.AddComponent<SphereCollider>().Radius = 0.08f;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        MeshRenderer.Add(root, Meshes.Sphere(0.08f), GrenadeGreen);
        root.AddComponent<AudioSource>();
        root.AddComponent<BoundFX>().Sounds = new[] { SoundSynth.Hit(11), SoundSynth.Hit(12) };
        var projectile = root.AddComponent<Projectile>();
        // Links to the template object itself, so the blast must already be defined.
        projectile.Spawn = blast;
    }
}
