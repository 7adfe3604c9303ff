using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Combat;

/// <summary>A flash of an effect: its object grows to full size at once and shrinks to nothing over <see cref="Seconds"/> seconds.</summary>
public sealed class ShrinkAway : Behaviour
{
    public float Seconds = 0.6f;
    private float started;
    private Vector3 fullScale;

    protected override void Start()
    {
        started = Time.Now;
        fullScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        float left = Seconds <= 0f ? 0f : 1f - (Time.Now - started) / Seconds;
        Transform.LocalScale = fullScale * MathF.Max(0f, left);
    }
}
