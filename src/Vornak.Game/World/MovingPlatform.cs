using System.Numerics;

namespace Vornak.Game.World;

/// <summary>Level furniture that glides back and forth between its start and an offset, easing at the ends.</summary>
public sealed class MovingPlatform : Behaviour
{
    public Vector3 Travel = new(8, 0, 0);
    public float Period = 8f;
    private Vector3 start;

    protected override void Start() => start = Transform.Position;

    /// <summary>Moved in the physics step, so riders are carried step by step.</summary>
    protected override void FixedUpdate()
    {
        float phase = (1f - MathF.Cos(Time.Now / Period * MathF.PI * 2f)) * 0.5f;
        Transform.Position = start + Travel * phase;
    }
}
