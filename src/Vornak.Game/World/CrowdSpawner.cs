using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.World;

/// <summary>
/// Puts a crowd of zombies in rings around the local player once it stands in the world, within their pursuit
/// distance so they all come for it (for trying a level with a horde: the command line's --zombies).
/// </summary>
public sealed class CrowdSpawner : Behaviour
{
    public int Count;
    public float Nearest = 8f;
    public float Spacing = 1.6f;

    protected override void Update()
    {
        var player = Scene.FindObjectOfType<PlayerManager>()?.playingCharacter;
        if (player == null || (Engine.Network.IsActive && !Engine.Network.IsServer)) return;
        var centre = player.Transform.Position;
        for (int placed = 0, ring = 0; placed < Count; ring++)
        {
            float radius = Nearest + ring * Spacing;
            int around = Math.Max(1, (int)(MathF.Tau * radius / Spacing));
            for (int i = 0; i < around && placed < Count; i++, placed++)
            {
                float angle = MathF.Tau * i / around + ring * 0.5f;
                var at = centre + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                var ground = SpawnArea.DetectGround(Engine.Physics, at + new Vector3(0f, 20f, 0f), out bool found);
                at = found ? ground + new Vector3(0f, 0.2f, 0f) : at;
                if (Engine.Network.IsServer) Engine.Network.Instantiate(ZombieTemplates.Zombie, at, Quaternion.Identity, 0);
                else Scene.Instantiate(Engine.Templates.Get(ZombieTemplates.Zombie)!, at, Quaternion.Identity);
            }
        }
        Engine.Log.Write($"{Count} zombies placed around the player.");
        Scene.Destroy(this);
    }
}
