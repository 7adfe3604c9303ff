namespace Vornak.Game.Combat;

/// <summary>A purely visual object (a tracer) that flies straight ahead for a while, through everything.</summary>
public sealed class ProjectileMove : Behaviour
{
    public const float Lifetime = 2f;

    public float Speed = 100f;

    protected override void Start() => Scene.Destroy(GameObject, Lifetime);

    protected override void FixedUpdate() => Transform.Position += Transform.Forward * Speed * Time.FixedDeltaTime;
}
