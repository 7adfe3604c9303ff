using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional picture, and named colour properties (the sky's "_Tint").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> colors = new(StringComparer.Ordinal);

    public Material(string name = "", Vector4? color = null)
    {
        Name = name;
        Color = color ?? Colors.White;
    }

    public string Name { get; set; }

    /// <summary>The main colour, also reachable as the property "_Color".</summary>
    public Vector4 Color { get; set; }

    public Texture2D? Texture { get; set; }

    /// <summary>Drawn at full colour without light or fog (markers, emissive bits).</summary>
    public bool Unlit { get; set; }

    public Vector4 GetColor(string property) => property == "_Color" ? Color : colors.GetValueOrDefault(property, Colors.White);

    public void SetColor(string property, Vector4 value)
    {
        if (property == "_Color") Color = value;
        else colors[property] = value;
    }

    public bool HasColor(string property) => property == "_Color" || colors.ContainsKey(property);

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name, Color) { Texture = Texture, Unlit = Unlit };
        foreach (var (k, v) in colors) copy.colors[k] = v;
        return copy;
    }
}
