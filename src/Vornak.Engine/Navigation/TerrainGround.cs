using System.Numerics;

namespace Vornak.Engine;

internal static class TerrainGround
{
    /// <summary>The highest terrain surface under (x, z) among the given terrains; false (and 0) where none lies.</summary>
    public static bool TryHighest(IReadOnlyList<Terrain> terrains, float x, float z, out float height)
    {
        bool found = false;
        height = float.NegativeInfinity;
        foreach (var t in terrains)
        {
            var o = t.Transform.Position;
            if (x < o.X || z < o.Z || x > o.X + t.Size.X || z > o.Z + t.Size.Z) continue;
            height = MathF.Max(height, t.SampleHeight(new Vector3(x, 0f, z)));
            found = true;
        }
        if (!found) height = 0f;
        return found;
    }
}
