using System.Numerics;

namespace Vornak.Engine.Rendering;

public enum LightType { Directional }

/// <summary>A sun or moon: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Vector4 Color = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
