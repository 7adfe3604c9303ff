using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>A collider's share of a damageable object: scales the damage of hits on it (a head hurts more).</summary>
public sealed class HitMark : Behaviour
{
    public DamageManager? DamageManage;
    public GameObject? HitFX;
    public float DamageMult = 1f;
    public bool Freeze;

    protected override void Start()
    {
        DamageManage = Transform.Root.GameObject.GetComponent<DamageManager>();
    }

    /// <summary>Receiver of the message "OnHit".</summary>
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage != null)
            DamageManage.ApplyDamage((int)(pack.Damage * DamageMult), pack.Direction, pack.ID, pack.Team);
        if (!Freeze) Transform.Position += MathX.NormalizeSafe(pack.Direction);
        ParticleFX(pack.Position, pack.Normal);
    }

    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (HitFX == null) return;
        var fx = Scene.Instantiate(HitFX, position, Quaternion.Identity);
        if (normal.LengthSquared() > 1e-12f) fx.Transform.Forward = normal;
        Scene.Destroy(fx, 3f);
    }
}
